using System.IO.Compression;
using System.IO.Hashing;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Content;

/// <summary>How an entry's bytes are stored.</summary>
public enum EntryCompression : byte
{
    None = 0,

    /// <summary>Raw deflate.</summary>
    Deflate = 1,
}
