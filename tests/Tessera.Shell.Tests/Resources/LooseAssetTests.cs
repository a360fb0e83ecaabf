/*
 * Checks that, without bundles, both loaders read assets as plain files from the `ResAB` folder
 * beside the script folder. Game writes a small game tree under the test root, and a test points
 * Boot.ScriptFolder at its `lua` folder before calling Ready. Loads then use paths relative to
 * `ResAB`, and the requested type decides how a file is read.
 */
using Tessera.Platform.Content;

namespace Tessera.Shell.Tests.Resources;

/// <summary>A game folder run from its sources: no bundles, its assets read loose from ResAB beside lua.</summary>
public sealed class LooseAssetTests() : ResourceFixture(assetBundleMode: false)
{
    public override void Dispose()
    {
        // The script folder is static, so leaving it set would carry this game folder into later
        // tests.
        Boot.ScriptFolder = null;
        base.Dispose();
    }

    private string Game(params (string Path, byte[] Bytes)[] files)
    {
        var game = Path.Combine(Test.Root, "game");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(game, "ResAB", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }

        // Sits beside `ResAB`, so `../outside.txt` names a file that really exists and a null
        // result cannot be put down to a missing file.
        File.WriteAllText(Path.Combine(game, "outside.txt"), "not an asset");
        return game;
    }

    [Fact]
    public void Assets_load_by_their_asset_name_in_the_kind_asked_for()
    {
        var game = Game(("Sound/bgm.wav", Wav(800)), ("Textures/logo.png", Png(4, 2)), ("Data/levels.txt", "1,2,3"u8.ToArray()));
        Boot.ScriptFolder = Path.Combine(game, "lua");
        var loader = Ready().SyncLoader;

        Assert.Equal(800, loader.LoadAsset<AudioClip>("Sound/bgm.wav", null)!.SampleCount);
        var texture = loader.LoadAsset<Texture>("Textures/logo.png", null)!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // The same file is asked for as a texture and as a sprite; the type argument alone makes
        // the difference.
        Assert.Equal(4, loader.LoadAsset<Sprite>("Textures/logo.png", null)!.Texture.Width);
        Assert.Equal("1,2,3", loader.LoadAsset<TextAsset>("Data/levels.txt", null)!.Text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Asynchronous_loads_answer_with_the_loose_asset_on_a_later_frame_and_missing_ones_with_nil()
    {
        var game = Game(("Data/levels.txt", "1,2,3"u8.ToArray()));
        Boot.ScriptFolder = Path.Combine(game, "lua");
        var manager = Ready();
        var answers = new List<string>();

        manager.LoadAssetAsync<TextAsset>("Data/levels.txt", a => answers.Add((a as TextAsset)?.Text ?? "nil"), null);
        manager.LoadAssetAsync<TextAsset>("Data/missing.txt", a => answers.Add((a as TextAsset)?.Text ?? "nil"), null);
        Assert.Empty(answers); // neither is answered inside the call
        RunUntil(() => answers.Count == 2);

        // Sorted before comparing, so the test does not depend on which request is answered first.
        Assert.Equal(["1,2,3", "nil"], answers.Order());
        Assert.Equal(["LoadAsset failed:Data/missing.txt"], Errors);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("Sound/missing.wav")]
    [InlineData("Textures/logo.png")] // there, but not a sound
    public void A_name_outside_the_folder_missing_or_of_another_kind_loads_nothing_and_says_so(string name)
    {
        var game = Game(("Textures/logo.png", Png(2, 2)));
        Boot.ScriptFolder = Path.Combine(game, "lua");
        var loader = Ready().SyncLoader;

        Assert.Null(loader.LoadAsset<AudioClip>(name, null));
        Assert.Contains("Sync LoadAsset failed:" + name, Errors);
    }

    [Fact]
    public void Packaged_content_without_bundles_has_no_loose_folder_to_read()
    {
        // The files are written but Boot.ScriptFolder stays unset, so the same load that succeeds
        // above finds nothing here.
        Game(("Sound/bgm.wav", Wav(800)));
        var loader = Ready().SyncLoader;

        Assert.Null(loader.LoadAsset<AudioClip>("Sound/bgm.wav", null));
        Assert.Equal(["Sync LoadAsset failed:Sound/bgm.wav"], Errors);
    }
}
