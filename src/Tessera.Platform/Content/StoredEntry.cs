namespace Tessera.Platform.Content;

/// <summary>An entry as the writer stores it: its payload after compression and the length before.</summary>
internal readonly record struct StoredEntry(string Name, AssetKind Kind, EntryCompression Compression, byte[] Stored, long RawLength);
