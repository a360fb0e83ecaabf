using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Tessera.Tools.Build;

/// <summary>
/// The SHA-256 of source files, read from the last build's record while a file's size and last-write time are
/// the recorded ones, else from the file. Safe to use from several threads.
/// </summary>
internal sealed class SourceHashes
{
    /// <summary>
    /// A file written this close to a build may change again within the file system's time resolution without
    /// its time moving, so its time is not trusted by the next build (it is read and hashed again).
    /// </summary>
    private static readonly TimeSpan s_settle = TimeSpan.FromSeconds(2);

    private readonly string _root;
    private readonly IReadOnlyDictionary<string, BuildState.Source> _known;
    private readonly ConcurrentDictionary<string, BuildState.Source> _seen = new(StringComparer.Ordinal);
    private readonly long _trustedBefore;

    public SourceHashes(string root, IReadOnlyDictionary<string, BuildState.Source>? known, DateTime started)
    {
        _root = root;
        _known = known ?? new Dictionary<string, BuildState.Source>();
        _trustedBefore = (started.ToUniversalTime() - s_settle).Ticks;
    }

    /// <summary>The hash of the file at <paramref name="path"/>, read only when the record does not hold it.</summary>
    public byte[] HashOf(string path)
    {
        var key = Key(path);
        var file = new FileInfo(path);
        file.Refresh();
        if (_known.TryGetValue(key, out var known) && file.Exists && file.Length == known.Size && file.LastWriteTimeUtc.Ticks == known.Written
            && known.Written < _trustedBefore)
        {
            _seen[key] = known;
            return Convert.FromHexString(known.Sha256);
        }

        return Hash(path, file, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The contents of the file at <paramref name="path"/> and their hash, for a bundle being built; the size and
    /// time are taken before the read, so a change during it shows in the next build.
    /// </summary>
    public (byte[] Bytes, byte[] Hash) Read(string path)
    {
        var file = new FileInfo(path);
        file.Refresh();
        var bytes = File.ReadAllBytes(path);
        return (bytes, Hash(path, file, bytes));
    }

    /// <summary>What the next build may trust: the files seen by this one whose time lies before the settle window.</summary>
    public Dictionary<string, BuildState.Source> ToRecord()
    {
        var record = new Dictionary<string, BuildState.Source>(StringComparer.Ordinal);
        foreach (var (key, source) in _seen.Where(s => s.Value.Written < _trustedBefore).OrderBy(static s => s.Key, StringComparer.Ordinal))
        {
            record[key] = source;
        }

        return record;
    }

    private byte[] Hash(string path, FileInfo before, byte[] bytes)
    {
        var hash = SHA256.HashData(bytes);
        if (before.Exists && before.Length == bytes.Length)
        {
            _seen[Key(path)] = new BuildState.Source(before.Length, before.LastWriteTimeUtc.Ticks, Convert.ToHexStringLower(hash));
        }

        return hash;
    }

    private string Key(string path) => Path.GetRelativePath(_root, path).Replace('\\', '/');
}
