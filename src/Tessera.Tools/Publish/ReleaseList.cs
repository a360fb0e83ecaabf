/*
 * Reads and writes the JSON list of published packages. Releaser loads it, appends an entry and
 * saves it whole; UpdateServer loads it again for each version answer it builds. Save does the
 * sorting, while Load keeps whatever order the file has. WriteRelease is shared with the server,
 * so a field changed there changes both the stored file and the answer clients get, and Load must
 * be changed to match.
 */
using System.Text.Json;
using Tessera.Platform.IO;

namespace Tessera.Tools.Publish;

/// <summary>
/// The release list the version server answers from ("releases.json" at the top of the download tree):
/// every published package, oldest version first.
/// </summary>
public static class ReleaseList
{
    public const string FileName = "releases.json";

    public static List<Release> Load(string tree)
    {
        var path = Path.Combine(tree, FileName);
        // A tree without a list counts as having no releases, so the first release needs no setup.
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var list = new List<Release>();
            foreach (var p in document.RootElement.GetProperty("packages").EnumerateArray())
            {
                // A JSON null becomes an empty text, but a missing property throws and rejects the
                // whole list.
                list.Add(new Release(
                    p.GetProperty("baseVersion").GetString() ?? "",
                    p.GetProperty("version").GetString() ?? "",
                    p.GetProperty("downloadSize").GetInt64(),
                    p.GetProperty("signature").GetString() ?? ""));
            }

            return list;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Wrong shapes end here as well as broken JSON: a downloadSize of "12" in quotes
            // raises InvalidOperationException, and 1.5 raises FormatException.
            throw new ToolException(path + ": not a release list (" + e.Message + ")");
        }
    }

    public static void Save(string tree, IEnumerable<Release> releases)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("packages");
            // Sorted by number, not as text, so 1.9.0 comes before 1.10.0. Entries that compare
            // equal keep their given order.
            foreach (var r in releases.OrderBy(static r => r, Comparer<Release>.Create(static (a, b) => VersionText.Compare(a.Version, b.Version))))
            {
                WriteRelease(json, r);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        // The writer's block has ended by now, which flushed the last JSON into the buffer;
        // reading it earlier could give a cut-off document.
        AtomicFile.WriteAllBytes(Path.Combine(tree, FileName), buffer.ToArray());
    }

    /// <summary>One package as both the release list and the version answer write it.</summary>
    public static void WriteRelease(Utf8JsonWriter json, Release r)
    {
        json.WriteStartObject();
        json.WriteString("baseVersion", r.BaseVersion);
        json.WriteString("version", r.Version);
        json.WriteNumber("downloadSize", r.DownloadSize);
        json.WriteString("signature", r.Signature);
        json.WriteEndObject();
    }

    /// <summary>The path of a package in the download tree, relative with "/".</summary>
    public static string PackagePath(string version) => version + "/update_v" + version + ".zip";
}
