/*
 * Reads and writes the JSON release list at the top of a download tree. Releaser loads a
 * ReleaseSite, builds a changed copy and hands it to Save, which sorts the packages and replaces
 * the file. LoadSite and Save mirror each other: Save leaves default values out and LoadSite fills
 * them in again, so a new field needs both sides. VersionAnswers writes its packages through
 * WriteRelease, which keeps their fields the same in both places.
 */
using System.Text.Json;
using Tessera.Platform.IO;

namespace Tessera.Tools.Publish;

/// <summary>
/// The release list the version server answers from ("releases.json" at the top of the download tree):
/// the site's public address and every published package, oldest version first.
/// </summary>
public static class ReleaseList
{
    public const string FileName = "releases.json";

    public static List<Release> Load(string tree) => [.. LoadSite(tree).Releases];

    /// <summary>
    /// A tree without a list counts as a site with no address and no packages, so the first release
    /// can start in an empty folder.
    /// </summary>
    public static ReleaseSite LoadSite(string tree)
    {
        var path = Path.Combine(tree, FileName);
        if (!File.Exists(path))
        {
            return new ReleaseSite(null, []);
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = document.RootElement;
            var list = new List<Release>();
            foreach (var p in root.GetProperty("packages").EnumerateArray())
            {
                // A JSON null text becomes "", an absent rollout 100 and an absent withdrawn
                // false; without one of the first four fields the whole load fails.
                list.Add(new Release(
                    p.GetProperty("baseVersion").GetString() ?? "",
                    p.GetProperty("version").GetString() ?? "",
                    p.GetProperty("downloadSize").GetInt64(),
                    p.GetProperty("signature").GetString() ?? "",
                    p.TryGetProperty("rollout", out var rollout) ? rollout.GetInt32() : 100,
                    p.TryGetProperty("withdrawn", out var withdrawn) && withdrawn.GetBoolean()));
            }

            var updateUrl = root.TryGetProperty("updateUrl", out var url) ? url.GetString() : null;
            return new ReleaseSite(updateUrl, list);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Only content errors are turned into this message; a failure to read the file passes
            // through unchanged.
            throw new ToolException(path + ": not a release list (" + e.Message + ")");
        }
    }

    /// <summary>
    /// Leaving out updateUrl drops a stored address, so a caller that changes only packages must
    /// pass the loaded one on.
    /// </summary>
    public static void Save(string tree, IEnumerable<Release> releases, string? updateUrl = null)
    {
        using var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, because disposal flushes its last
        // bytes.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            if (updateUrl is not null)
            {
                json.WriteString("updateUrl", updateUrl);
            }

            json.WriteStartArray("packages");
            foreach (var r in Ordered(releases))
            {
                json.WriteStartObject();
                WriteFields(json, r);
                if (r.Rollout != 100)
                {
                    json.WriteNumber("rollout", r.Rollout);
                }

                if (r.Withdrawn)
                {
                    json.WriteBoolean("withdrawn", true);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        AtomicFile.WriteAllBytes(Path.Combine(tree, FileName), buffer.ToArray());
    }

    /// <summary>One package as both the release list and the version answer write it.</summary>
    public static void WriteRelease(Utf8JsonWriter json, Release r)
    {
        json.WriteStartObject();
        WriteFields(json, r);
        json.WriteEndObject();
    }

    /// <summary>Oldest version first.</summary>
    public static IEnumerable<Release> Ordered(IEnumerable<Release> releases) =>
        releases.Order(Comparer<Release>.Create(static (a, b) => VersionText.Compare(a.Version, b.Version)));

    /// <summary>
    /// Holds the fields devices receive too; rollout and withdrawn are written by Save alone and so
    /// stay out of the version answers.
    /// </summary>
    private static void WriteFields(Utf8JsonWriter json, Release r)
    {
        json.WriteString("baseVersion", r.BaseVersion);
        json.WriteString("version", r.Version);
        json.WriteNumber("downloadSize", r.DownloadSize);
        json.WriteString("signature", r.Signature);
    }

    /// <summary>The path of a package in the download tree, relative with "/".</summary>
    public static string PackagePath(string version) => version + "/update_v" + version + ".zip";
}
