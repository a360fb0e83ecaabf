using System.Globalization;
using System.Text;
using System.Text.Json;
using Tessera.Platform.IO;

namespace Tessera.Tools.Publish;

/// <summary>
/// The version service's answers, computed once for both the development server and the static files that
/// <c>release</c> writes beside the release list, so a web server answering from those files sends the same bytes.
/// </summary>
public static class VersionAnswers
{
    /// <summary>The folder of the static answers, below the download tree.</summary>
    public const string Folder = "answers";

    /// <summary>The answer for a version the site does not know: nothing to install.</summary>
    public const string DefaultName = "default";

    /// <summary>Devices fall into this many rollout buckets; a rollout of P % offers a version to buckets below P.</summary>
    public const int Buckets = 100;

    /// <summary>
    /// The packages a device at <paramref name="version"/> in <paramref name="bucket"/> is offered, oldest first. Each
    /// package is made against the one before it, so the list stops at the first one the device may not have
    /// (withdrawn, or in a rollout that leaves its bucket out). A version the site does not know gets nothing: its
    /// files are not what any package was made against.
    /// </summary>
    public static List<Release> Offered(IReadOnlyList<Release> releases, string version, int bucket)
    {
        var offered = new List<Release>();
        if (!Knows(releases, version))
        {
            return offered;
        }

        foreach (var release in ReleaseList.Ordered(releases))
        {
            if (VersionText.Compare(release.Version, version) != 1)
            {
                continue;
            }

            if (release.Withdrawn || bucket >= release.Rollout)
            {
                break;
            }

            offered.Add(release);
        }

        return offered;
    }

    /// <summary>Every released version and every base version: the versions a device can be at.</summary>
    public static bool Knows(IReadOnlyList<Release> releases, string version) =>
        releases.Any(r => r.Version == version || r.BaseVersion == version);

    /// <summary>The answer's bytes for the packages <paramref name="offered"/>.</summary>
    public static byte[] Answer(string updateUrl, IEnumerable<Release> offered)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("errorCode", 0);
            json.WriteString("message", "");
            json.WriteString("updateUrl", updateUrl);
            json.WriteStartArray("newVersions");
            foreach (var release in offered)
            {
                ReleaseList.WriteRelease(json, release);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// The rollout bucket of a device id, the same as nginx's <c>split_clients</c> gives for one 1 % part per bucket:
    /// MurmurHash2 of the id's bytes, placed among the parts' cumulative limits.
    /// </summary>
    public static int Bucket(string deviceId)
    {
        var buffer = deviceId.Length <= 256 ? stackalloc byte[Encoding.UTF8.GetMaxByteCount(deviceId.Length)] : new byte[Encoding.UTF8.GetMaxByteCount(deviceId.Length)];
        var hash = MurmurHash2(buffer[..Encoding.UTF8.GetBytes(deviceId, buffer)]);
        var limits = s_bucketLimits;
        for (var i = 0; i < limits.Length; i++)
        {
            if (hash < limits[i])
            {
                return i;
            }
        }

        return Buckets - 1;
    }

    // split_clients keeps percentages in hundredths and scales the running sum to the 32-bit range.
    private static readonly uint[] s_bucketLimits =
        [.. Enumerable.Range(1, Buckets - 1).Select(static i => (uint)((ulong)i * (10000 / Buckets) * 0xffffffffUL / 10000))];

    /// <summary>MurmurHash2, 32 bits, seed 0.</summary>
    public static uint MurmurHash2(ReadOnlySpan<byte> data)
    {
        const uint m = 0x5bd1e995;
        var h = (uint)data.Length;
        while (data.Length >= 4)
        {
            var k = (uint)(data[0] | data[1] << 8 | data[2] << 16 | data[3] << 24);
            k *= m;
            k ^= k >> 24;
            k *= m;
            h *= m;
            h ^= k;
            data = data[4..];
        }

        switch (data.Length)
        {
            case 3:
                h ^= (uint)data[2] << 16;
                goto case 2;
            case 2:
                h ^= (uint)data[1] << 8;
                goto case 1;
            case 1:
                h ^= data[0];
                h *= m;
                break;
        }

        h ^= h >> 13;
        h *= m;
        h ^= h >> 15;
        return h;
    }

    /// <summary>
    /// Writes the static answers of a site: "answers/V.json" for every version V a device can be at, for devices
    /// outside every partial rollout; "answers/B/V.json" for bucket B where a rollout gives its devices another
    /// answer; "answers/default.json" for any other version. Answers no longer needed are deleted afterwards, so a
    /// reader sees the old answer or the new one.
    /// </summary>
    public static int WriteStatic(string tree, string updateUrl, IReadOnlyList<Release> releases)
    {
        var root = Path.Combine(tree, Folder);
        var written = new HashSet<string>(StringComparer.Ordinal);
        void Write(string relative, byte[] bytes)
        {
            var path = Path.Combine(root, relative);
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                AtomicFile.WriteAllBytes(path, bytes);
            }

            written.Add(Path.GetFullPath(path));
        }

        Write(DefaultName + ".json", Answer(updateUrl, []));
        var versions = releases.SelectMany(static r => new[] { r.Version, r.BaseVersion }).Distinct(StringComparer.Ordinal).ToList();
        foreach (var version in versions)
        {
            var outside = Answer(updateUrl, Offered(releases, version, Buckets - 1));
            Write(version + ".json", outside);
            for (var bucket = 0; bucket < Buckets - 1; bucket++)
            {
                var inside = Answer(updateUrl, Offered(releases, version, bucket));
                if (!inside.AsSpan().SequenceEqual(outside))
                {
                    Write(Path.Combine(bucket.ToString(CultureInfo.InvariantCulture), version + ".json"), inside);
                }
            }
        }

        foreach (var stale in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Where(f => !written.Contains(Path.GetFullPath(f))).ToList())
        {
            File.Delete(stale);
        }

        foreach (var empty in Directory.EnumerateDirectories(root).Where(static d => !Directory.EnumerateFileSystemEntries(d).Any()).ToList())
        {
            Directory.Delete(empty);
        }

        return written.Count;
    }
}
