/*
 * Decides which bundle file each asset belongs to. Load reads and checks the JSON map once,
 * filling a folder table and a dependency table; after that BundleFor and DependenciesOf only look
 * things up. Every malformed entry it detects is reported as a ToolException that starts with the
 * map's path, so a build stops before planning with a wrong map.
 */
using System.Text.Json;

namespace Tessera.Tools.Build;

/// <summary>
/// Which folder of "ResAB" goes into which bundle ("bundles.json"). An asset goes into the bundle of the deepest
/// mapped folder that holds it; an asset of an unmapped folder into the bundle named after its folder (lower case,
/// "/" as "_", ".korva3d" appended; "resab.korva3d" for files directly in "ResAB").
/// </summary>
public sealed class BundleMap
{
    /// <summary>
    /// Folder below "ResAB" to bundle name. Keys use "/" without leading or trailing slashes, and
    /// the empty key means "ResAB" itself.
    /// </summary>
    private readonly Dictionary<string, string> _folders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<string>> _dependencies = new(StringComparer.Ordinal);

    /// <summary>Bundles a mapped bundle needs loaded first, as the map declares them.</summary>
    public IReadOnlyList<string> DependenciesOf(string bundle) => _dependencies.GetValueOrDefault(bundle) ?? [];

    public static BundleMap Load(string path)
    {
        var map = new BundleMap();
        // The map is optional: without it both tables stay empty and each asset goes into the
        // bundle named after its folder.
        if (!File.Exists(path))
        {
            return map;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!document.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
            {
                throw new ToolException(path + ": expected an object with a \"bundles\" object");
            }

            foreach (var bundle in bundles.EnumerateObject())
            {
                CheckBundleName(bundle.Name, path);
                if (bundle.Value.ValueKind != JsonValueKind.Object)
                {
                    throw new ToolException(path + ": \"" + bundle.Name + "\" must be an object with \"folders\"");
                }

                foreach (var folder in Strings(bundle.Value, "folders", bundle.Name, path))
                {
                    // Brings spellings of one folder to one key, so "UI\Login\" and "/UI/Login"
                    // both become "UI/Login" and the duplicate check below sees them as equal.
                    var clean = folder.Replace('\\', '/').Trim('/');
                    if (clean.Split('/').Any(static p => p is "." or ".."))
                    {
                        throw new ToolException(path + ": the folder '" + folder + "' must lie inside ResAB");
                    }

                    // A folder can be listed once in the whole map; repeating it, even under the
                    // same bundle, is an error.
                    if (!map._folders.TryAdd(clean, bundle.Name))
                    {
                        throw new ToolException(path + ": the folder '" + clean + "' is mapped to both '" + map._folders[clean] + "' and '" + bundle.Name + "'");
                    }
                }

                var dependencies = Strings(bundle.Value, "dependencies", bundle.Name, path);
                // Sorted so that reordering the list in the map does not change the manifest text
                // or its fingerprint.
                dependencies.Sort(StringComparer.Ordinal);
                map._dependencies[bundle.Name] = dependencies;
            }
        }
        catch (JsonException e)
        {
            throw new ToolException(path + ": " + e.Message);
        }

        return map;
    }

    /// <summary>The bundle of the asset at <paramref name="relative"/> (path below "ResAB").</summary>
    public string BundleFor(string relative)
    {
        var slash = relative.LastIndexOf('/');
        var folder = slash < 0 ? "" : relative[..slash];
        // Walks from the asset's folder upwards: "UI/Login/Icons/a.png" probes "UI/Login/Icons",
        // "UI/Login", then "UI". The check for a remaining slash must come before the next step,
        // because slicing at index -1 would throw.
        for (var probe = folder; ; probe = probe[..probe.LastIndexOf('/')])
        {
            if (_folders.TryGetValue(probe, out var bundle))
            {
                return bundle;
            }

            if (!probe.Contains('/', StringComparison.Ordinal))
            {
                break;
            }
        }

        // The walk ends at the top-level folder, so a mapping of "ResAB" itself is tried here,
        // after all deeper ones.
        if (_folders.TryGetValue("", out var root))
        {
            return root;
        }

        // Different folders can share a derived name: "A/B" and "A_B" both give "a_b" and so land
        // in one bundle.
        return (folder.Length == 0 ? "resab" : folder.ToLowerInvariant().Replace('/', '_')) + AppConst.ExtName;
    }

    private static void CheckBundleName(string name, string path)
    {
        // These names belong to bundles the builder writes itself; a mapped bundle of the same
        // name would collide with them.
        var reserved = name is ABManifest.ManifestBundleName or ABManifest.BundleListBundleName || name.StartsWith("lua/", StringComparison.Ordinal);
        // The name becomes a path below the output folder, so empty, "." and ".." segments are
        // refused.
        if (reserved || !name.EndsWith(AppConst.ExtName, StringComparison.Ordinal) || name != name.ToLowerInvariant()
            || name.Split('/').Any(static p => p is "" or "." or ".."))
        {
            throw new ToolException(path + ": '" + name + "' is not a usable bundle name (lower case, ending in .korva3d, not under lua/, not a reserved name)");
        }
    }

    /// <summary>
    /// A missing property counts as an empty list, while one element that is not a string refuses
    /// the whole array. The list is new on each call, so Load may sort it in place.
    /// </summary>
    private static List<string> Strings(JsonElement owner, string property, string bundle, string path)
    {
        if (!owner.TryGetProperty(property, out var array))
        {
            return [];
        }

        if (array.ValueKind != JsonValueKind.Array || array.EnumerateArray().Any(static e => e.ValueKind != JsonValueKind.String))
        {
            throw new ToolException(path + ": \"" + bundle + "\"." + property + " must be an array of strings");
        }

        return [.. array.EnumerateArray().Select(static e => e.GetString()!)];
    }
}
