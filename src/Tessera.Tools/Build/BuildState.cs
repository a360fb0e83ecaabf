using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Platform.IO;

namespace Tessera.Tools.Build;

/// <summary>
/// The build's record of the bundles it wrote, to tell an unchanged bundle from one to build again, and of the
/// source files it hashed, so an unchanged file is not read again.
/// </summary>
internal sealed partial record BuildState(Dictionary<string, BuildState.Bundle> Bundles, List<string> Files)
{
    /// <summary>
    /// A bundle as written: <paramref name="Written"/> is its file's last-write time in ticks (0 in records of
    /// earlier builds), which spares hashing a file whose size and time are still the recorded ones.
    /// </summary>
    public sealed record Bundle(string Fingerprint, string Hash, string Md5, long Size, long Written = 0);

    /// <summary>A source file's size, last-write time in ticks and SHA-256 (hexadecimal) when it was last read.</summary>
    public sealed record Source(long Size, long Written, string Sha256);

    /// <summary>Source files by their path below the source folder, with "/"; absent in records of earlier builds.</summary>
    public Dictionary<string, Source>? Sources { get; init; }

    public static BuildState Load(string path) => Parse(File.Exists(path) ? File.ReadAllBytes(path) : null);

    public static BuildState Parse(byte[]? bytes)
    {
        try
        {
            return bytes is null ? Empty() : JsonSerializer.Deserialize(bytes, BuildStateJson.Default.BuildState) ?? Empty();
        }
        catch (JsonException)
        {
            // A damaged record only costs a full build.
            return Empty();
        }
    }

    /// <summary>
    /// The record of a bundle built from the same inputs whose file is still what was written, with the file's
    /// time brought up to date when only that changed; null when the bundle must be built again.
    /// </summary>
    public Bundle? Current(string name, string fingerprint, string output)
    {
        if (!Bundles.TryGetValue(name, out var bundle) || bundle.Fingerprint != fingerprint)
        {
            return null;
        }

        var file = new FileInfo(Path.Combine(output, name));
        if (!file.Exists || file.Length != bundle.Size)
        {
            return null;
        }

        var written = file.LastWriteTimeUtc.Ticks;
        if (bundle.Written != 0 && written == bundle.Written)
        {
            return bundle;
        }

        return FileList.Md5OfFile(file.FullName) == bundle.Md5 ? bundle with { Written = written } : null;
    }

    /// <summary>True when both records hold the same bundles, files and source files (records compare by value).</summary>
    public bool SameAs(BuildState other) =>
        Same(Bundles, other.Bundles) && Files.SequenceEqual(other.Files, StringComparer.Ordinal)
        && Same(Sources ?? [], other.Sources ?? []);

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, BuildStateJson.Default.BuildState);

    public void Save(string path) => AtomicFile.WriteAllBytes(path, ToBytes());

    private static bool Same<T>(Dictionary<string, T> a, Dictionary<string, T> b) =>
        a.Count == b.Count && a.All(e => b.TryGetValue(e.Key, out var other) && EqualityComparer<T>.Default.Equals(e.Value, other));

    private static BuildState Empty() => new(new Dictionary<string, Bundle>(StringComparer.Ordinal), []);

    /// <summary>The record's JSON contract, generated so that a native build reads it without reflection.</summary>
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(BuildState))]
    internal sealed partial class BuildStateJson : JsonSerializerContext;
}
