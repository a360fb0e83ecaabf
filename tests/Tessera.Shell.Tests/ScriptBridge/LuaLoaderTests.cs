/*
 * Checks how LuaLoader finds script text in bundles on disk. WriteIndex stores an encrypted list
 * of script|bundle lines and ScriptBundle writes a bundle file, both under Util.UnpackPath and
 * both before the loader reads them. LoadLua2Bundle reads only the index, while Prepare also opens
 * the start bundles; ReadFile then looks in the open bundles and, in bundle mode, uses the index
 * to open one more. SearchBundles and the captured Infos show which bundles were opened, and in
 * what order.
 */
using System.Text;
using Tessera.Platform.Content;
using Tessera.Shell.Tests.Resources;

namespace Tessera.Shell.Tests.ScriptBridge;

public sealed class LuaLoaderTests : ResourceFixture
{
    /// <summary>
    /// Fields after the second are dropped and a trailing carriage return goes, but spaces and
    /// letter case stay. An empty bundle name still counts as a field.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.lua|lua/lua_a_b.korva3d|x", "a/b/c.lua", "lua/lua_a_b.korva3d")]
    [InlineData("a/b/c.lua|lua/lua_a_b.korva3d\r", "a/b/c.lua", "lua/lua_a_b.korva3d")]
    [InlineData("m.lua|", "m.lua", "")]
    [InlineData(" Up.lua |Lua/X.korva3d", " Up.lua ", "Lua/X.korva3d")]
    public void Index_lines_keep_their_first_two_fields_untrimmed(string line, string script, string bundle) =>
        Assert.Equal([(script, bundle)], LuaLoader.ParseIndex(line + "\n").ToArray());

    /// <summary>
    /// Without a bar there is no second field, so the line yields no entry and raises no error.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.lua")]
    [InlineData("")]
    [InlineData("\r")]
    public void Index_lines_without_two_fields_are_skipped(string line) => Assert.Empty(LuaLoader.ParseIndex(line + "\n"));

    /// <summary>
    /// The folder and extension are matched by exact case before lower-casing, so the third row
    /// keeps both and is merely lower-cased.
    /// </summary>
    [Theory]
    [InlineData("lua/lua_a_b.korva3d", "lua_a_b")]
    [InlineData("lua/lua.korva3d", "lua")]
    [InlineData("LUA/Lua_X.KORVA3D", "lua/lua_x.korva3d")]
    public void Search_keys_drop_lua_folder_and_extension_exactly_before_lower_casing(string bundle, string key) =>
        Assert.Equal(key, LuaLoader.SearchKey(bundle));

    [Fact]
    public void A_script_outside_the_open_bundles_opens_its_bundle_once_through_the_index()
    {
        WriteIndex("a/b/c.lua|lua/lua_a_b.korva3d\nmain.lua|lua/lua.korva3d\n");
        ScriptBundle("lua/lua_a_b.korva3d", ("c.lua.bytes", "return 'c'"));
        ScriptBundle("lua/lua.korva3d", ("main.lua.bytes", "return 'main'"));
        var loader = new LuaLoader { BundleMode = true };
        loader.LoadLua2Bundle();

        // The index lists a/b/c.lua, so the loader opens lua/lua_a_b.korva3d, whose key is
        // lua_a_b, and reads c.lua.bytes from it.
        Assert.Equal("return 'c'", Text(loader.ReadFile("a/b/c")));
        Assert.Equal(["lua_a_b"], loader.SearchBundles.Keys);
        var opened = loader.SearchBundles["lua_a_b"];
        Assert.Equal("return 'c'", Text(loader.ReadFile("a/b/c.lua")));
        Assert.Same(opened, loader.SearchBundles["lua_a_b"]);
        // Opening a bundle logs its path, so a single matching line proves that the second read
        // did not open it again.
        Assert.Single(Infos, i => i.EndsWith("lua/lua_a_b.korva3d", StringComparison.Ordinal));

        // Not in any bundle and not in the index: nothing, and no bundle opened for it.
        Assert.Null(loader.ReadFile("z/missing"));
        Assert.Equal(["lua_a_b"], loader.SearchBundles.Keys);
    }

    [Fact]
    public void Start_bundles_open_in_order_and_missing_ones_are_skipped()
    {
        // With an empty index, a bundle can be open only because Prepare opened it.
        WriteIndex("");
        // Written in the reverse of the expected opening order, so that order cannot come from
        // file creation.
        ScriptBundle("lua/lua_view.korva3d", ("login.lua.bytes", "return 1"));
        ScriptBundle("lua/lua.korva3d", ("main.lua.bytes", "return 2"));
        var loader = new LuaLoader { BundleMode = true };
        loader.Prepare();

        // The keys are sorted because this line checks only which bundles are open. The log lines
        // below check the order.
        Assert.Equal(["lua", "lua_view"], loader.SearchBundles.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(
            [Util.UnpackPath + "lua/lua.korva3d", Util.UnpackPath + "lua/lua_view.korva3d"],
            Infos.Where(static i => i.EndsWith(".korva3d", StringComparison.Ordinal)));
        // The folder view leads to the key lua_view, and login to login.lua.bytes inside that
        // bundle.
        Assert.Equal("return 1", Text(loader.ReadFile("view/login")));
    }

    [Fact]
    public void A_new_loader_after_a_reboot_finds_the_bundles_still_loaded()
    {
        WriteIndex("game/rules.lua|lua/lua_game.korva3d\n");
        ScriptBundle("lua/lua.korva3d", ("main.lua.bytes", "return 'main'"));
        ScriptBundle("lua/lua_game.korva3d", ("rules.lua.bytes", "return 'rules'"));
        var first = new LuaLoader { BundleMode = true };
        first.Prepare();
        // lua_game is no start bundle in this setup; this read opens it through the index.
        Assert.NotNull(first.ReadFile("game/rules"));

        var second = new LuaLoader { BundleMode = true };
        second.Prepare();
        Assert.Equal("return 'main'", Text(second.ReadFile("main")));
        Assert.Equal("return 'rules'", Text(second.ReadFile("game/rules")));
        // Each loader has its own wrapper, but both must hold the same loaded bundle instance.
        Assert.Same(((LuaLoader.ScriptBundle)first.SearchBundles["lua_game"]).Bundle, ((LuaLoader.ScriptBundle)second.SearchBundles["lua_game"]).Bundle);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Outside_bundle_mode_the_index_is_not_read_and_misses_stay_misses()
    {
        var loader = new LuaLoader { BundleMode = false };
        loader.LoadLua2Bundle(); // no index file exists: nothing is read
        Assert.Empty(loader.Index);
        Assert.Null(loader.ReadFile("a/b/c"));
        Assert.Empty(loader.SearchBundles);
    }

    [Fact]
    public void A_repeated_script_name_fails_the_index_load()
    {
        // The same script name in two bundles is an error; neither line silently wins.
        WriteIndex("a.lua|lua/lua.korva3d\na.lua|lua/lua_x.korva3d\n");
        var loader = new LuaLoader { BundleMode = true };
        Assert.Throws<ArgumentException>(loader.LoadLua2Bundle);
    }

    [Fact]
    public void A_bundle_that_cannot_be_opened_fails_with_the_loader_prefix()
    {
        ScriptBundle("lua/lua_busy.korva3d", ("x.lua.bytes", "return 1"));
        // FileShare.None keeps the file locked until the test ends, so the loader's own attempt to
        // open it fails.
        using var holder = new FileStream(Util.UnpackPath + "lua/lua_busy.korva3d", FileMode.Open, FileAccess.Read, FileShare.None);
        var loader = new LuaLoader { BundleMode = true };

        var error = Assert.Throws<InvalidOperationException>(() => loader.AddBundle("lua/lua_busy.korva3d"));
        Assert.StartsWith("Lua AddBundle, error:", error.Message, StringComparison.Ordinal);
        // The cause stays available as the inner exception, and its message follows the prefix
        // unchanged.
        Assert.Equal("Lua AddBundle, error:" + error.InnerException!.Message, error.Message);
    }

    private static string? Text(byte[]? bytes) => bytes is null ? null : Encoding.UTF8.GetString(bytes);

    private static void WriteIndex(string plain)
    {
        Directory.CreateDirectory(Util.UnpackPath + "lua");
        // The two parts are joined without a separator, so UnpackPath must end with one. The text
        // is encrypted because the loader expects the index file in that form.
        File.WriteAllText(Util.UnpackPath + LuaLoader.IndexFile, AESCypher.Encrypt(plain, AppConst.AESEncryptKey));
    }

    private static void ScriptBundle(string file, params (string Name, string Source)[] scripts)
    {
        // The same relative path names the bundle inside the writer and places the file under
        // UnpackPath.
        var writer = new BundleWriter(file);
        foreach (var (name, source) in scripts)
        {
            writer.AddText(name, Encoding.UTF8.GetBytes(source));
        }

        WriteScrambled(Util.UnpackPath + file, writer.ToArray());
    }
}
