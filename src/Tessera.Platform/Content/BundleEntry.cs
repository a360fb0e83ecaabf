namespace Tessera.Platform.Content;

/// <summary>One line of a bundle's table of contents.</summary>
public readonly record struct BundleEntry(string Name, AssetKind Kind, EntryCompression Compression, long Offset, long StoredLength, long RawLength, uint Crc32);
