using System.Text;

namespace Tessera.Lua;

/// <summary>
/// Reads script files for the runtime: every <c>require</c>, <c>dofile</c>, <c>loadfile</c> and
/// <see cref="LuaRuntime.DoFile"/> goes through <see cref="ReadFile"/>. Outside bundle mode it looks in the
/// search paths in order; in bundle mode it looks in the search bundle of the file's directory: the name
/// <c>d1/d2/n</c> is the asset <c>n.lua.bytes</c> of the bundle registered under <c>lua_d1_d2</c>
/// (directory lower-cased, <c>/</c> as <c>_</c>; <c>lua</c> for a name without a directory).
/// </summary>
public class LuaFileLoader
{
    private readonly List<string> _searchPaths = [];
    private readonly Dictionary<string, IScriptBundle> _searchBundles = new(StringComparer.Ordinal);

    public LuaFileLoader()
    {
        Instance = this;
    }

    /// <summary>The loader constructed last; the runtime's loader unless one was set on the runtime.</summary>
    public static LuaFileLoader? Instance { get; private set; }

    /// <summary>Read scripts from <see cref="SearchBundles"/> instead of <see cref="SearchPaths"/>.</summary>
    public bool BundleMode { get; set; }

    /// <summary>
    /// Accept compiled chunks from the packaged script bundles (with <see cref="BundleMode"/> only). Lua does not
    /// check compiled code, so a damaged one can bring the process down: everything else loads text only.
    /// </summary>
    public bool ByteMode { get; set; }

    /// <summary>Whether what <see cref="ReadFile"/> returns may be a compiled chunk.</summary>
    public bool AcceptsCompiledChunks => BundleMode && ByteMode;

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Opened script bundles by key ("lua", "lua_common", ...).</summary>
    public IReadOnlyDictionary<string, IScriptBundle> SearchBundles => _searchBundles;

    /// <summary>Adds a directory to search, after those already added; a repeat is ignored.</summary>
    public void AddSearchPath(string directory)
    {
        var full = Path.GetFullPath(directory);
        if (!_searchPaths.Contains(full))
        {
            _searchPaths.Add(full);
        }
    }

    public bool RemoveSearchPath(string directory) => _searchPaths.Remove(Path.GetFullPath(directory));

    /// <summary>Registers a search bundle; a bundle already under <paramref name="key"/> is replaced.</summary>
    public void AddSearchBundle(string key, IScriptBundle bundle) => _searchBundles[key] = bundle;

    public bool RemoveSearchBundle(string key) => _searchBundles.Remove(key);

    /// <summary>The bytes of a script file ("a/b/c" or "a/b/c.lua"), or null when it is not found.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        fileName = WithLuaExtension(fileName);
        if (BundleMode)
        {
            var (key, asset) = BundleLocation(fileName);
            return _searchBundles.TryGetValue(key, out var bundle) ? bundle.ReadTextAsset(asset) : null;
        }

        if (Path.IsPathRooted(fileName) || fileName.Split('/', '\\').Contains(".."))
        {
            // Script names are relative to the search paths; a rooted or climbing name reads nothing.
            return null;
        }

        foreach (var dir in _searchPaths)
        {
            var path = Path.Combine(dir, fileName);
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }
        }

        return null;
    }

    /// <summary>The places <see cref="ReadFile"/> looked for <paramref name="fileName"/>, one per line.</summary>
    public virtual string DescribeSearch(string fileName)
    {
        fileName = WithLuaExtension(fileName);
        var text = new StringBuilder();
        if (BundleMode)
        {
            var (key, asset) = BundleLocation(fileName);
            text.Append("\n\tno asset '").Append(asset).Append("' in bundle '").Append(key).Append('\'');
            if (!_searchBundles.ContainsKey(key))
            {
                text.Append(" (bundle not loaded; loaded: ")
                    .Append(_searchBundles.Count == 0 ? "none" : string.Join(", ", _searchBundles.Keys.Order(StringComparer.Ordinal)))
                    .Append(')');
            }

            return text.ToString();
        }

        if (_searchPaths.Count == 0)
        {
            return "\n\tno search paths";
        }

        foreach (var dir in _searchPaths)
        {
            text.Append("\n\tno file '").Append(Path.Combine(dir, fileName)).Append('\'');
        }

        return text.ToString();
    }

    /// <summary>The search-bundle key and asset name for a file name, by the naming rule above.</summary>
    public static (string Key, string Asset) BundleLocation(string fileName)
    {
        fileName = WithLuaExtension(fileName).Replace('\\', '/');
        var slash = fileName.LastIndexOf('/');
        var file = fileName[(slash + 1)..];
        var key = slash < 0 ? "lua" : "lua_" + fileName[..slash].ToLowerInvariant().Replace('/', '_');
        return (key, file + ".bytes");
    }

    public static string WithLuaExtension(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
}
