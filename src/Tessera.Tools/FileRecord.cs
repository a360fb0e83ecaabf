namespace Tessera.Tools;

/// <summary>One line of "files.txt": a path relative to the packaged folder, its MD5 (lower-case hex) and size.</summary>
public readonly record struct FileRecord(string Path, string Md5, long Size);
