/*
 * Checks the synchronous loader that Ready's manager exposes: single opens, dependencies,
 * unloading, batches and failures. Its Bundles map has an entry for a bundle it was asked to take
 * assets from, not for one opened only as a dependency, and an unreadable bundle stays there as a
 * null value. Some tests delete or replace a bundle file after a load, so the next result shows
 * whether the loader used what it already had or went back to disk. One test mixes in the
 * asynchronous loader to check shared holds.
 */
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Shell.Tests.Resources;

public sealed class SyncLoaderTests : ResourceFixture
{
    /// <summary>
    /// Reads the global list of loaded bundles, so it also shows dependencies and bundles opened by
    /// the other loader, which the loader's own Bundles map does not.
    /// </summary>
    private static string[] LoadedNames() =>
        [.. AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).Where(n => n is not ABManifest.ManifestBundleName and not ABManifest.BundleListBundleName).Order()];

    [Fact]
    public void A_bundle_is_opened_once_for_several_loads()
    {
        TextBundle("ui.korva3d", ["a.txt", "b.txt"]);
        ListEntry("Assets/ResAB/ui/a.txt", "ui.korva3d");
        ListEntry("Assets/ResAB/ui/b.txt", "ui.korva3d");
        var loader = Ready().SyncLoader;

        var a = loader.LoadAsset<TextAsset>("ui/a.txt", null);
        File.Delete(Util.UnpackPath + "ui.korva3d"); // a second open would now fail
        var b = loader.LoadAsset<TextAsset>("ui/b.txt", null);

        Assert.Equal("ui.korva3d:a.txt", a!.Text);
        Assert.Equal("ui.korva3d:b.txt", b!.Text);
        // Loading the same name again returns the same object, not a fresh copy.
        Assert.Same(a, loader.LoadAsset<TextAsset>("ui/a.txt", null));
        Assert.Equal(["ui.korva3d"], LoadedNames());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Dependencies_open_after_their_bundle_and_stay_while_another_loaded_bundle_needs_them()
    {
        TextBundle("c.korva3d", ["c.txt"]);
        TextBundle("b.korva3d", ["b.txt"], "c.korva3d");
        // a lists both b and c, its complete set, while d lists only b. Once a is gone, c can stay
        // only because the loaded b needs it, so the test covers a dependency held at second hand.
        TextBundle("a.korva3d", ["a.txt"], "b.korva3d", "c.korva3d");
        TextBundle("d.korva3d", ["d.txt"], "b.korva3d");
        ListEntry("Assets/ResAB/a.txt", "a.korva3d");
        ListEntry("Assets/ResAB/d.txt", "d.korva3d");
        var loader = Ready().SyncLoader;

        Assert.NotNull(loader.LoadAsset<TextAsset>("a.txt", null));
        Assert.Equal(["a.korva3d", "b.korva3d", "c.korva3d"], LoadedNames()); // the bundle first, then its complete list
        Assert.Equal(["a.korva3d"], loader.Bundles.Keys); // the one it gave an asset out of
        var d = loader.LoadAsset<TextAsset>("d.txt", null);
        Assert.Equal(["a.korva3d", "b.korva3d", "c.korva3d", "d.korva3d"], LoadedNames());

        loader.UnloadAssetBundleByAssetName("a.txt", isThorough: true);

        Assert.Equal(["b.korva3d", "c.korva3d", "d.korva3d"], LoadedNames()); // d needs b, and b needs c
        Assert.Equal(["d.korva3d"], loader.Bundles.Keys);
        Assert.False(d!.IsDestroyed);
        // Releasing d removes the last outside user, and b and then c must go with it although
        // neither was unloaded by name.
        loader.UnloadAssetBundleByAssetName("d.txt", isThorough: false);
        Assert.Empty(LoadedNames());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Unloading_thoroughly_destroys_loaded_assets_and_closes_the_file()
    {
        TextBundle("ui.korva3d", ["a.txt"]);
        ListEntry("Assets/ResAB/a.txt", "ui.korva3d");
        var loader = Ready().SyncLoader;
        var kept = loader.LoadAsset<TextAsset>("a.txt", null)!;
        loader.UnloadAssetBundle("ui.korva3d", isThorough: false);
        // A plain unload closes the bundle but leaves assets already handed out usable. The reload
        // below therefore creates a second object beside this one.
        Assert.False(kept.IsDestroyed);

        var again = loader.LoadAsset<TextAsset>("a.txt", null)!; // the file is free again: it was closed
        Assert.NotSame(kept, again);
        loader.UnloadAssetBundle("ui.korva3d", isThorough: true);
        Assert.True(again.IsDestroyed);
        Assert.Empty(LoadedNames());

        loader.UnloadAssetBundleByAssetName("not/listed", true); // nothing to do
        loader.UnloadAssetBundle("never.korva3d", true);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_bundle_the_asynchronous_loader_opened_is_reused_and_kept_while_that_loader_holds_it()
    {
        TextBundle("common.korva3d", ["c.txt"]);
        TextBundle("ui.korva3d", ["a.txt", "b.txt"], "common.korva3d");
        ListEntry("Assets/ResAB/a.txt", "ui.korva3d");
        ListEntry("Assets/ResAB/b.txt", "ui.korva3d");
        var manager = Ready();
        EngineObject? first = null;
        manager.LoadAssetAsync<TextAsset>("a.txt", o => first = o, null);
        RunUntil(() => first is not null);
        File.Delete(Util.UnpackPath + "ui.korva3d"); // a second open would now fail
        File.Delete(Util.UnpackPath + "common.korva3d");

        var b = manager.SyncLoader.LoadAsset<TextAsset>("b.txt", null);

        Assert.Equal("ui.korva3d:b.txt", b!.Text);
        manager.SyncLoader.UnloadAssetBundleByAssetName("b.txt", true); // the request still holds it
        Assert.Equal(["common.korva3d", "ui.korva3d"], LoadedNames());
        Assert.False(first!.IsDestroyed);
        // This drops the last hold on ui, and common, which was open only as its dependency, goes
        // too.
        manager.AsyncLoader.UnloadAssetBundleByAssetName("a.txt", true);
        Assert.Empty(LoadedNames());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Several_assets_of_one_bundle_come_back_in_order_with_missing_ones_as_null()
    {
        Bundle("ui.korva3d", w =>
        {
            w.AddTexture("icon.png", Png(2, 2));
            w.AddText("note.txt", [1, 2, 3]);
        });
        var loader = Ready().SyncLoader;
        // Lua lists start at 1, so first and third here are list[0] and list[2] in the C# result.
        Lua.DoString("function got(list) n = #list; first = list[1]; third = list[3] end");

        // This overload takes the bundle name directly, so no list entry is needed. The result
        // keeps one slot per requested name: texture, null, the same texture again, null.
        var list = loader.LoadAsset<Texture>("ui.korva3d", ["icon.png", "note.txt", "icon.png", "gone"], Function("got"))!;

        Assert.Equal(4, list.Count);
        Assert.IsType<Texture>(list[0]);
        Assert.Null(list[1]); // another kind
        Assert.Same(list[0], list[2]);
        Assert.Null(list[3]);
        Assert.Same(list[0], Eval("first"));
        Assert.Same(list[0], Eval("third"));
    }

    [Fact]
    public void Names_outside_the_list_and_assets_missing_from_their_bundle()
    {
        TextBundle("ui.korva3d", ["a.txt"]);
        // The entry points to a bundle that exists but holds only a.txt, so the lookup succeeds
        // and the load inside the bundle finds nothing.
        ListEntry("Assets/ResAB/ui/gone.txt", "ui.korva3d");
        var loader = Ready().SyncLoader;

        Assert.Null(loader.LoadAsset<TextAsset>("ui/gone.txt", null));
        Assert.Empty(Errors); // the bundle lacks it: no line

        Assert.Null(loader.LoadAsset<TextAsset>("ui/other/missing.txt", null));
        Assert.Equal(["Sync LoadAsset failed:ui/other/missing.txt"], Errors);

        // With bundle mode off, even the listed name is refused with a log line, where a moment
        // ago it gave a silent null.
        AppConst.AssetBundleMode = false;
        Assert.Null(loader.LoadAsset<TextAsset>("ui/gone.txt", null));
        Assert.Equal("Sync LoadAsset failed:ui/gone.txt", Errors.Last());
    }

    [Fact]
    public void A_missing_bundle_file_throws_to_the_caller_and_is_not_remembered()
    {
        ListEntry("Assets/ResAB/ui/a.txt", "ui.korva3d");
        var loader = Ready().SyncLoader;

        Assert.Throws<FileNotFoundException>(() => loader.LoadAsset<TextAsset>("ui/a.txt", null));
        // No entry is left behind, unlike for a file that exists but cannot be read. That is what
        // lets the later load try the disk again.
        Assert.Empty(loader.Bundles);

        TextBundle("ui.korva3d", ["a.txt"]); // appears later: the next load opens it
        Assert.NotNull(loader.LoadAsset<TextAsset>("ui/a.txt", null));
    }

    [Fact]
    public void A_file_that_is_no_bundle_fails_once_and_is_not_retried()
    {
        ListEntry("Assets/ResAB/ui/a.txt", "ui.korva3d");
        var loader = Ready().SyncLoader;
        File.WriteAllBytes(Util.UnpackPath + "ui.korva3d", new byte[100]);

        Assert.Null(loader.LoadAsset<TextAsset>("ui/a.txt", null));
        // The line carries the asset's name inside the bundle, a.txt, whereas an unlisted name is
        // logged as it was requested.
        Assert.Contains("Sync LoadAsset failed:a.txt", Errors);
        Assert.Contains(Errors, e => e.Contains("'" + Util.UnpackPath + "ui.korva3d'", StringComparison.Ordinal) && e.Contains("not a bundle file", StringComparison.Ordinal));
        // A key with a null value is how the loader remembers the failure; later loads answer null
        // from it without touching the file.
        Assert.True(loader.Bundles.ContainsKey("ui.korva3d"));
        Assert.Null(loader.Bundles["ui.korva3d"]);

        TextBundle("ui.korva3d", ["a.txt"]); // the file could now be read (and was closed after the failure)
        Assert.Null(loader.LoadAsset<TextAsset>("ui/a.txt", null));
        loader.UnloadAssetBundle("ui.korva3d", true); // an absent entry stays
        Assert.True(loader.Bundles.ContainsKey("ui.korva3d"));

        // Once the other loader has opened it, the failure is no longer what this loader answers.
        EngineObject? viaAsync = null;
        // The asynchronous loader does not consult that null entry, so it opens the file that is
        // now valid.
        loader.Manager!.LoadAssetAsync<TextAsset>("ui/a.txt", o => viaAsync = o, null);
        RunUntil(() => viaAsync is not null);
        Assert.Same(viaAsync, loader.LoadAsset<TextAsset>("ui/a.txt", null));
    }
}
