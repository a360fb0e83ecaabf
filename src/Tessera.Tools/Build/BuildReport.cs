namespace Tessera.Tools.Build;

/// <summary>What a build did.</summary>
public sealed record BuildReport(IReadOnlyList<string> Built, IReadOnlyList<string> Unchanged, IReadOnlyList<FileRecord> Files, int Scripts, int Assets)
{
    /// <summary>
    /// Summed on each read, over unchanged files too.
    /// </summary>
    public long TotalBytes => Files.Sum(static f => f.Size);
}
