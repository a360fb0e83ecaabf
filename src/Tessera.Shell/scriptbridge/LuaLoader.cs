using System.Text;
using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;

namespace Tessera;

/// <summary>
/// The application's script loader. In bundle mode scripts are text assets of the script bundles under the
/// unpack folder: an encrypted index names the bundle of every script, and a bundle is opened the first time a
/// script of it is asked for and not found in the bundles already open. Outside bundle mode it adds nothing.
/// The index format and the bundle naming rule live here once; the content tools write through them.
/// </summary>
public class LuaLoader : LuaFileLoader
{
    /// <summary>The script index, relative to the unpack folder.</summary>
    public const string IndexFile = "lua/lua_2_bundle.txt";

    /// <summary>The script bundles opened at Lua start, in this order; missing ones are skipped.</summary>
    public static readonly IReadOnlyList<string> StartBundles =
    [
        "lua/lua.korva3d", "lua/lua_math.korva3d", "lua/lua_system.korva3d", "lua/lua_system_reflection.korva3d",
        "lua/lua_korvaengine.korva3d", "lua/lua_lpeg.korva3d", "lua/lua_common.korva3d", "lua/lua_logic.korva3d",
        "lua/lua_view.korva3d", "lua/lua_controller.korva3d", "lua/lua_misc.korva3d", "lua/lua_protobuf.korva3d",
        "lua/lua_3rd_cjson.korva3d", "lua/lua_3rd_luabitop.korva3d", "lua/lua_3rd_pbc.korva3d",
        "lua/lua_3rd_pblua.korva3d", "lua/lua_3rd_sproto.korva3d",
    ];

    private readonly Dictionary<string, string> mapLua2Bundle = new(StringComparer.Ordinal);

    public LuaLoader()
    {
        BundleMode = AppConst.LuaBundleMode;
    }

    /// <summary>The script index: script file name ("a/b/c.lua") to bundle file ("lua/lua_a_b.korva3d").</summary>
    public IReadOnlyDictionary<string, string> Index => mapLua2Bundle;

    /// <summary>Reads and decrypts the index. Outside bundle mode it does nothing; a missing file, a bad cipher
    /// text or a repeated script name fails with the underlying error.</summary>
    public void LoadLua2Bundle()
    {
        if (!BundleMode)
        {
            return;
        }

        var cipher = File.ReadAllText(Util.UnpackPath + IndexFile, Encoding.UTF8);
        foreach (var (script, bundle) in ParseIndex(AESCypher.Decrypt(cipher, AppConst.AESEncryptKey)))
        {
            mapLua2Bundle.Add(script, bundle);
        }
    }

    /// <summary>
    /// Opens the bundle file <paramref name="bundleName"/> (relative to the unpack folder, lower-cased) through the
    /// scrambled stream and registers it as a search bundle. A missing file is skipped silently; the stream stays
    /// open for the rest of the process.
    /// </summary>
    public void AddBundle(string bundleName)
    {
        var path = Util.UnpackPath + bundleName.ToLowerInvariant();
        if (!File.Exists(path))
        {
            return;
        }

        Log.Info(path);
        try
        {
            // Script bundles stay open for the process, so a rebooted Lua host's new loader finds its bundles
            // already loaded; opening them again would fail on the repeated bundle name.
            if (AssetBundle.GetLoaded(bundleName.ToLowerInvariant()) is { } loaded)
            {
                AddSearchBundle(SearchKey(bundleName), new ScriptBundle(loaded));
                return;
            }

            var stream = new EncryptAssetBundleStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 4108, false);
            var bundle = AssetBundle.LoadFromStream(stream);
            if (bundle is null)
            {
                stream.Dispose();
                return;
            }

            AddSearchBundle(SearchKey(bundleName), new ScriptBundle(bundle));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("Lua AddBundle, error:" + e.Message, e);
        }
    }

    public override byte[]? ReadFile(string fileName)
    {
        var bytes = base.ReadFile(fileName);
        if (!BundleMode || bytes is { Length: > 0 })
        {
            return bytes;
        }

        AddBundleByLuaFile(fileName);
        return base.ReadFile(fileName);
    }

    /// <summary>
    /// What the Lua host does before the start script: the index, then the plain search path (a game folder's
    /// scripts, else the unpack folder's "lua") or the start bundles.
    /// </summary>
    public void Prepare()
    {
        LoadLua2Bundle();
        if (!BundleMode)
        {
            AddSearchPath(Boot.ScriptFolder ?? Util.UnpackPath + "/lua");
            return;
        }

        foreach (var bundle in StartBundles)
        {
            AddBundle(bundle);
        }
    }

    private bool AddBundleByLuaFile(string fileLua)
    {
        if (!mapLua2Bundle.TryGetValue(WithLuaExtension(fileLua), out var bundle) || bundle.Length == 0)
        {
            return false;
        }

        AddBundle(bundle);
        return true;
    }

    /// <summary>The search-bundle key of a bundle file: "lua/" and ".korva3d" removed (exactly), then lower-cased.</summary>
    public static string SearchKey(string bundleName) =>
        bundleName.Replace("lua/", "", StringComparison.Ordinal).Replace(".korva3d", "", StringComparison.Ordinal).ToLowerInvariant();

    /// <summary>The bundle file that holds a script by the runtime's naming rule ("a/b/c.lua" in "lua/lua_a_b.korva3d").</summary>
    public static string BundleFileFor(string scriptName) => "lua/" + BundleLocation(scriptName).Key + AppConst.ExtName;

    /// <summary>The entries of a decrypted index: lines at line feeds, carriage returns dropped, fields at "|"; lines
    /// with fewer than two fields are skipped and fields past the second ignored.</summary>
    public static IEnumerable<(string Script, string Bundle)> ParseIndex(string plain)
    {
        foreach (var rawLine in plain.Split('\n'))
        {
            var fields = rawLine.Replace("\r", "", StringComparison.Ordinal).Split('|');
            if (fields.Length >= 2)
            {
                yield return (fields[0], fields[1]);
            }
        }
    }

    /// <summary>The plain index text for <paramref name="entries"/>, one "script|bundle" line each, in ordinal order of the script.</summary>
    public static string FormatIndex(IEnumerable<KeyValuePair<string, string>> entries)
    {
        var text = new StringBuilder();
        foreach (var (script, bundle) in entries.OrderBy(static e => e.Key, StringComparer.Ordinal))
        {
            if (script.Contains('|', StringComparison.Ordinal) || script.Contains('\n', StringComparison.Ordinal) || script.Contains('\r', StringComparison.Ordinal))
            {
                throw new ArgumentException("The script name '" + script + "' cannot stand in the script index.", nameof(entries));
            }

            text.Append(script).Append('|').Append(bundle).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>A loaded script bundle: the runtime reads "n.lua.bytes" text assets from it.</summary>
    public sealed class ScriptBundle(AssetBundle bundle) : IScriptBundle
    {
        public AssetBundle Bundle { get; } = bundle;

        public byte[]? ReadTextAsset(string assetName) => Bundle.LoadAsset<TextAsset>(assetName)?.Bytes;
    }
}
