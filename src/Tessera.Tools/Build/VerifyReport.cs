/*
 * Verification's result: problem messages plus counts, where success is derived from the problem
 * list being empty and the counts play no part.
 */
using System.Text;
using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Tools.Build;

/// <summary>What <see cref="Verifier.Check"/> found.</summary>
public sealed record VerifyReport(IReadOnlyList<string> Problems, int Files, int Bundles, int Scripts)
{
    public bool Ok => Problems.Count == 0;
}
