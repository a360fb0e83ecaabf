/*
 * Carries the outcome of one content build from ContentBuilder.Build to its caller: bundle names,
 * listed files and counts.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Tools.Build;

/// <summary>What a build did.</summary>
public sealed record BuildReport(IReadOnlyList<string> Built, IReadOnlyList<string> Unchanged, IReadOnlyList<FileRecord> Files, int Scripts, int Assets)
{
    /// <summary>
    /// Summed on each read, over unchanged files too.
    /// </summary>
    public long TotalBytes => Files.Sum(static f => f.Size);
}
