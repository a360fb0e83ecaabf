namespace Tessera.Platform.Content;

/// <summary>How an entry's bytes are stored.</summary>
public enum EntryCompression : byte
{
    None = 0,

    /// <summary>Raw deflate.</summary>
    Deflate = 1,
}
