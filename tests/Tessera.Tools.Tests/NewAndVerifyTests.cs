/*
 * Runs the real tools and shell against scratch folders to check that bad settings are refused,
 * that a new game builds, verifies and runs, and that verify reports what is wrong with a build.
 * The damage tests build the GameSource game, pass the output folder to a callback that spoils it,
 * and search the report line by line. Callbacks that replace a whole bundle go through
 * RewriteBundle, which writes it in this process and then renews its line in files.txt. xUnit
 * makes a new instance for each case, so no two cases share a Scratch folder.
 */
using System.Text;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.Settings;
using Tessera.Platform.UI;
using Tessera.Testing.Shell;
using Tessera.Tools.Build;
using Tessera.Tools.Publish;

namespace Tessera.Tools.Tests;

public sealed class NewAndVerifyTests : IDisposable
{
    private readonly Scratch _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Puts a wrong entry into the settings of a fresh game and runs one command on it. The output,
    /// tree and package paths are not created here, so the expected text has to come from the
    /// settings check and not from a later step.
    /// </summary>
    [Theory]
    [InlineData("build", "\"WebURL\": \"http://127.0.0.1/\"", "Unknown setting 'WebURL' in ")]
    [InlineData("verify", "\"DevelopmentBuild\": \"sometimes\"", "The setting 'DevelopmentBuild' in ")]
    [InlineData("keygen", "\"SocketMaxFrameBytes\": 2", "must be a whole number of bytes, at least 6, not '2'.")]
    [InlineData("release", "\"AdFilRate\": 1", "Unknown setting 'AdFilRate' in ")]
    public void Every_command_checks_the_settings_by_the_shells_key_table(string command, string entry, string message)
    {
        var game = _dir["game"];
        Assert.Equal(0, Processes.Tools("new", game).ExitCode);
        var settings = Path.Combine(game, "tessera.settings.json");
        var text = File.ReadAllText(settings);
        // The entry becomes the first property, right after the opening brace; its trailing comma
        // relies on the generated settings holding at least one more property.
        File.WriteAllText(settings, text.Insert(text.IndexOf('{', StringComparison.Ordinal) + 1, "\n  " + entry + ","));

        var result = command switch
        {
            "build" => Processes.Tools("build", game, _dir["out"]),
            "verify" => Processes.Tools("verify", _dir["out"], "--settings", settings),
            "keygen" => Processes.Tools("keygen", game),
            _ => Processes.Tools("release", _dir["tree"], Path.Combine(_dir["pkg"], "update_v1.0.1.zip"), "--settings", settings),
        };

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains(message, result.Stderr);
        Assert.False(File.Exists(Path.Combine(game, Signing.DefaultKeyFile)), "a refused settings file must not leave a signing key behind");
        Assert.False(File.Exists(Path.Combine(_dir["out"], "files.txt")), "nothing is built from refused settings");
    }

    [Fact]
    public void A_new_game_runs_headless_builds_verifies_and_runs_from_its_bundles()
    {
        var game = _dir["game"];
        var created = Processes.Tools("new", game, "--name", "First \"Game\"");
        Assert.True(created.ExitCode == 0, created.All);
        foreach (var file in new[] { "lua/main.lua", "Data/version", "Data/app_config", "bundles.json", "tessera.settings.json", ".luarc.json" })
        {
            Assert.True(File.Exists(Path.Combine(game, file)), file);
        }

        var settings = Path.Combine(game, "tessera.settings.json");

        // Run at once from its sources, as a game folder.
        var plain = Processes.Tessera("--headless", "--frames", "3", "--persistent", _dir["plain"], game);
        Assert.True(plain.ExitCode == 0, plain.All);
        Assert.Contains("game: main.lua running, content version 1.0.0", plain.Stdout);
        Assert.Contains("game: quit after 0 clicks", plain.Stdout);

        var build = Processes.Tools("build", game, Path.Combine(game, "build"));
        Assert.True(build.ExitCode == 0, build.All);
        var verify = Processes.Tools("verify", Path.Combine(game, "build"), "--settings", settings);
        Assert.True(verify.ExitCode == 0, verify.All);
        Assert.Contains("scripts: OK", verify.Stdout);

        // This copy lies below the folder that the next run is given as --persistent, so the
        // bundles are there before the shell starts.
        BuildTests.CopyTree(Path.Combine(game, "build"), _dir["bundled/unpack"]);
        var bundled = Processes.Tessera("--headless", "--frames", "3", "--data", _dir["data"], "--streaming-assets", Path.Combine(game, "build"),
            "--persistent", _dir["bundled"], "--settings", settings, "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=true");
        Assert.True(bundled.ExitCode == 0, bundled.All);
        Assert.Contains("game: main.lua running, content version 1.0.0", bundled.Stdout);

        var again = Processes.Tools("new", game);
        Assert.Equal(1, again.ExitCode);
        Assert.Contains("is not empty", again.Stderr);
    }

    /// <summary>
    /// Each row holds a label, a change to the build folder and the texts verify must print. A
    /// flipped byte leaves files.txt as it was, so the MD5 check fails too. A rewritten bundle
    /// agrees with files.txt and is caught by its content, and by the manifest, which still holds
    /// the old hash.
    /// </summary>
    public static TheoryData<string, Action<string>, string[]> Damage => new()
    {
        { "a changed byte", o => Flip(Path.Combine(o, "ui.korva3d"), 10), ["ui.korva3d: MD5 ", "ui.korva3d: not readable"] },
        { "a missing file", o => File.Delete(Path.Combine(o, "sounds.korva3d")), ["sounds.korva3d: listed but missing", "the manifest lists 'sounds.korva3d'"] },
        { "a broken script, listed consistently", BreakScript, ["lua/game/rules.lua:1:", "lua/lua_game.korva3d: its hash differs from the manifest's"] },
        { "a script the index does not find", DropScript, ["game/rules.lua: not found as 'rules.lua.bytes' in 'lua/lua_game.korva3d'"] },
        { "a damaged template, listed consistently", DamageTemplate, ["ui.korva3d: template 'login.prefab': ", "exceeds the data left", "ui.korva3d: its hash differs from the manifest's"] },
        { "a template referring to an entry of another bundle that is not there", DanglingReference, ["ui.korva3d: template 'login.prefab': Bundle 'ui.korva3d' refers to 'gone.png' (Texture) of bundle 'sounds.korva3d', which has no such entry"] },
        { "a damaged scene, listed consistently", DamageScene, ["scenes.korva3d: scene 'Level.scene': ", "exceeds the data left", "scenes.korva3d: its hash differs from the manifest's"] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Verify_reports_each_kind_of_damage(string what, Action<string> damage, string[] expected)
    {
        var src = GameSource.Create(_dir);
        var output = _dir["out"];
        Assert.Equal(0, Processes.Tools("build", src, output).ExitCode);
        damage(output);
        var result = Processes.Tools("verify", output, "--settings", Path.Combine(src, "tessera.settings.json"));

        Assert.True(result.ExitCode == 1, what + ": " + result.All);
        // Each problem is one line, not a log line and a summary of it.
        var lines = result.Stdout.Split('\n');
        foreach (var text in expected)
        {
            // Counting the lines makes a problem reported twice fail like one not reported at all.
            // Lines that no expected text matches are allowed.
            Assert.True(lines.Count(l => l.Contains(text, StringComparison.Ordinal)) == 1, what + ": one line with '" + text + "' in\n" + result.Stdout);
        }

        Assert.Contains("problems in", result.Stderr);
    }

    [Fact]
    public void Verify_with_other_keys_finds_nothing_readable()
    {
        var src = GameSource.Create(_dir);
        Assert.Equal(0, Processes.Tools("build", src, _dir["out"]).ExitCode);
        // Eight characters replace the first eight of the scramble key, so its length stays the
        // same. Both keys change because the assertions cover both unreadable bundles and texts
        // that do not decrypt.
        _dir.Write("other.json", TestSettings.SourceJson(
            (BuildSettingKeys.BundleScrambleKey.Name, "00000000" + TestSettings.ScrambleKey[8..]), (BuildSettingKeys.AESEncryptKey.Name, "OtherKeyText#2026!!!")));
        var result = Processes.Tools("verify", _dir["out"], "--settings", _dir["other.json"]);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("StreamingAssets: not readable as a bundle", result.Stdout);
        Assert.Contains("lua/lua_2_bundle.txt: does not decrypt", result.Stdout);
        Assert.Contains("Data/app_config: does not decrypt", result.Stdout);
    }

    /// <summary>
    /// XOR with 0x40 inverts one bit, so the byte is sure to change while the file keeps its
    /// length; at must lie inside the file.
    /// </summary>
    private static void Flip(string path, int at)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[at] ^= 0x40;
        File.WriteAllBytes(path, bytes);
    }

    // Rewrites a script bundle in the right format and fixes its files.txt line, so only the deeper checks can tell.
    private static void BreakScript(string output) => RewriteGameBundle(output, w => w.AddText("rules.lua.bytes", Encoding.UTF8.GetBytes("return {")));

    /// <summary>
    /// The bundle is well formed but holds only other.lua.bytes, so the lookup of rules.lua.bytes
    /// that the index leads to finds nothing.
    /// </summary>
    private static void DropScript(string output) => RewriteGameBundle(output, w => w.AddText("other.lua.bytes", Encoding.UTF8.GetBytes("return 1")));

    // Well-formed bundles whose template or scene entry holds a hierarchy that ends in the middle of its first object.
    private static readonly byte[] s_cutHierarchy = [1, 0, 1, 2, 0, 5, (byte)'L'];

    /// <summary>
    /// Keeps the two good entries GameSource gives this bundle and spoils only login.prefab, so the
    /// report has to single out the template.
    /// </summary>
    private static void DamageTemplate(string output) => RewriteBundle(output, "ui.korva3d", w =>
    {
        w.AddText("readme.txt", Encoding.UTF8.GetBytes("a text asset"));
        w.AddTexture("dot.png", ImageDecoder.EncodePng(2, 2, new byte[16]));
        w.Add("login.prefab", AssetKind.Template, s_cutHierarchy);
    });

    /// <summary>
    /// The template itself is readable, but its image points to gone.png in sounds.korva3d. That
    /// bundle exists and is a declared dependency, yet GameSource fills it from hello.txt alone, so
    /// only the entry is missing.
    /// </summary>
    private static void DanglingReference(string output) => RewriteBundle(output, "ui.korva3d", w =>
    {
        var png = ImageDecoder.EncodePng(2, 2, new byte[16]);
        w.AddText("readme.txt", Encoding.UTF8.GetBytes("a text asset"));
        w.AddTexture("dot.png", png);
        var root = SceneObject.CreateTemplate("Login", typeof(RectTransform));
        var sprite = Sprite.Whole(ImageDecoder.DecodePng(png, "gone.png"));
        root.AddComponent<Image>().Sprite = sprite;
        w.AddTemplate("login.prefab", root, o => o == sprite ? new AssetReference("sounds.korva3d", "gone.png", AssetKind.Texture) : null);
    });

    private static void DamageScene(string output) => RewriteBundle(output, "scenes.korva3d", w => w.Add("Level.scene", AssetKind.Scene, s_cutHierarchy));

    private static void RewriteGameBundle(string output, Action<BundleWriter> fill) => RewriteBundle(output, "lua/lua_game.korva3d", fill);

    /// <summary>
    /// Replaces one bundle of a finished build and its files.txt line, leaving the manifest alone.
    /// The line is found by exact match, so bundle must be written as in the list, such as
    /// lua/lua_game.korva3d.
    /// </summary>
    private static void RewriteBundle(string output, string bundle, Action<BundleWriter> fill)
    {
        // Current is static state. It is set from the same text that GameSource wrote as the
        // settings file, so the bundle is written under the settings verify is given.
        BuildSettings.Current = BuildSettings.Parse(Encoding.UTF8.GetBytes(GameSource.Settings), "test");
        var writer = new BundleWriter(bundle);
        fill(writer);
        BundleFiles.WriteScrambled(Path.Combine(output, bundle), writer.ToArray());
        var list = Path.Combine(output, FileList.FileName);
        // Describe needs the new bundle on disk, so this follows the write above. The query is
        // lazy and runs inside Format, before WriteAllText opens the list it was read from.
        var records = FileList.Read(list).Select(r => r.Path == bundle ? FileList.Describe(output, r.Path) : r);
        File.WriteAllText(list, FileList.Format(records));
    }
}
