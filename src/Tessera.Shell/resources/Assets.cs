using System.Diagnostics.CodeAnalysis;

namespace Tessera;

/// <summary>The asset-to-bundle map every loader consults before it touches a bundle.</summary>
public static class Assets
{
    /// <summary>Asset key to bundle name.</summary>
    public static readonly Dictionary<string, string> mapResAb = new(StringComparer.Ordinal);

    /// <summary>Copies every record; a repeated key takes the bundle of its last record.</summary>
    public static void SetBundleList(BundleList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var data in list.bundleDatas)
        {
            if (data is not null)
            {
                mapResAb[data.resPath ?? ""] = data.bundlePath ?? "";
            }
        }
    }

    /// <summary>True when the asset name <paramref name="path"/> is in the bundle list, with its bundle name.</summary>
    public static bool IsABExist(string path, [NotNullWhen(true)] out string? bundlePath)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (mapResAb.TryGetValue(ToAssetKey(path), out var found))
        {
            bundlePath = found;
            return true;
        }

        bundlePath = null;
        return false;
    }

    /// <summary>The key the bundle list records an asset name under: below the content root, with an extension, "/" only.</summary>
    internal static string ToAssetKey(string path)
    {
        var key = path.StartsWith('/') ? path : AppConst.ResABSrc + path;
        // Only "/" separates here, so a dot in a directory name is not taken for an extension; "\" is mapped after.
        var file = key[(key.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        if (dot < 0 || dot == file.Length - 1)
        {
            key += ".prefab";
        }

        return key.Replace('\\', '/');
    }

    /// <summary>Empties the map, for a new engine in the same process; the running application never clears it.</summary>
    internal static void ResetForNewRun() => mapResAb.Clear();
}
