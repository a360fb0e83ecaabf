/*
 * Checks the asynchronous bundle loader: merging of requests, order of answers, reference counts,
 * dependencies, scenes and failures. A test writes bundles and list entries, calls Ready for a
 * manager, issues requests with native actions or Lua functions, and runs frames until the Lua
 * `order` table reads as expected. Nothing is answered inside the requesting call, so state
 * asserted before RunUntil is the pending state. Counts are read straight from the loader's table
 * of loaded bundles. They rise by one per answered asset request and fall by one per unload.
 */
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.Scenes;

namespace Tessera.Shell.Tests.Resources;

public sealed class AsyncLoaderTests : ResourceFixture
{
    /// <summary>
    /// Callbacks append their name to `order`, and some keep their argument in a global for later
    /// checks. `broken` records itself before raising, so its turn is visible despite the fault.
    /// `select('#', ...)` counts arguments including nils, which separates a call with no argument
    /// from a call with nil.
    /// </summary>
    private const string Callbacks = """
        order = {}
        function first(x) order[#order + 1] = 'first'; firstGot = x end
        function second(x) order[#order + 1] = 'second'; secondGot = x end
        function third(x) order[#order + 1] = 'third' end
        function broken(x) order[#order + 1] = 'broken'; error('script fault') end
        function sceneDone(...) order[#order + 1] = 'scene'; sceneArgs = select('#', ...) end
        """;

    public AsyncLoaderTests() => Lua.DoString(Callbacks);

    /// <summary>
    /// Unlike a draining read, this leaves the table alone, so a test waits for growing text:
    /// `first`, then `first,second`.
    /// </summary>
    private string Order => (string)Lua.DoString("return table.concat(order, ',')")[0]!;

    /// <summary>
    /// The bundle must be registered when this is called; a registered dependency can have a count
    /// of 0.
    /// </summary>
    private static int Count(ResourceManager manager, string abName) => manager.AsyncLoader.LoadedAssetBundles[abName].m_ReferencedCount;

    [Fact]
    public void Requests_for_one_bundle_in_one_frame_are_merged_and_answered_in_order()
    {
        TextBundle("ui.korva3d", ["a.txt", "b.txt"]);
        ListEntry("Assets/ResAB/a.txt", "ui.korva3d");
        ListEntry("Assets/ResAB/b.txt", "ui.korva3d");
        var manager = Ready();
        var native = new List<string>();

        manager.LoadAssetAsync<TextAsset>("a.txt", o => native.Add(((TextAsset)o!).Text), Function("first"));
        Assert.True(manager.AsyncLoader.HasPendingRequests("ui.korva3d"));
        // No frame has run since the first request, so this one joins it while the bundle is still
        // pending.
        manager.LoadAssetAsync<TextAsset>("b.txt", o => native.Add(((TextAsset)o!).Text), Function("second"));
        RunUntil(() => Order == "first,second");

        Assert.Equal(["ui.korva3d:a.txt", "ui.korva3d:b.txt"], native); // each native action before its Lua function
        Assert.Equal("ui.korva3d:b.txt", ((TextAsset)Eval("secondGot")!).Text);
        Assert.Equal(2, Count(manager, "ui.korva3d"));
        Assert.False(manager.AsyncLoader.HasPendingRequests("ui.korva3d"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui.korva3d");

        // Two requests gave a count of 2. The first unload takes it to 1 and the bundle stays; the
        // second takes it to 0 and the bundle is dropped.
        manager.AsyncLoader.UnloadAssetBundle("ui.korva3d", false);
        Assert.Equal(1, Count(manager, "ui.korva3d"));
        Assert.NotNull(AssetBundle.GetLoaded("ui.korva3d"));
        manager.AsyncLoader.UnloadAssetBundle("ui.korva3d", false);
        Assert.Null(AssetBundle.GetLoaded("ui.korva3d"));
        Assert.Empty(manager.AsyncLoader.LoadedAssetBundles);
        // The log follows the count: the first unload sees 1 bundle before and after, the second
        // sees 1 before and 0 after.
        Assert.Equal(
            ["1 assetbundle(s) in memory before unloading ui.korva3d", "1 assetbundle(s) in memory after unloading ui.korva3d",
             "1 assetbundle(s) in memory before unloading ui.korva3d", "0 assetbundle(s) in memory after unloading ui.korva3d"],
            Infos.Where(t => t.Contains("assetbundle(s)", StringComparison.Ordinal)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Unloading_while_a_request_is_pending_lowers_the_count_and_keeps_the_bundle()
    {
        TextBundle("ui.korva3d", ["a.txt"]);
        ListEntry("Assets/ResAB/a.txt", "ui.korva3d");
        var manager = Ready();
        manager.LoadAssetAsync<TextAsset>("a.txt", null, Function("first"));
        RunUntil(() => Order == "first");

        // The count is 1 from the first request, and this one adds its own only when answered. The
        // unload therefore lowers 1 to 0 while the request is pending, which must not drop the
        // bundle; the answer then brings it back to 1.
        manager.LoadAssetAsync<TextAsset>("a.txt", null, Function("second"));
        manager.UnloadAssetBundleByAssetName("a.txt");

        Assert.Equal(0, Count(manager, "ui.korva3d"));
        Assert.NotNull(AssetBundle.GetLoaded("ui.korva3d"));
        RunUntil(() => Order == "first,second");
        Assert.Equal(1, Count(manager, "ui.korva3d"));
        Assert.NotNull(Eval("secondGot"));
    }

    [Fact]
    public void A_dependency_loads_first_and_only_what_was_asked_for_is_counted()
    {
        TextBundle("b.korva3d", ["b.txt"]);
        TextBundle("a.korva3d", ["a.txt"], "b.korva3d");
        ListEntry("Assets/ResAB/a.txt", "a.korva3d");
        var manager = Ready();

        manager.LoadAssetAsync<TextAsset>("a.txt", null, Function("first"));
        RunUntil(() => Order == "first");

        string[] bundles = [.. AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name)];
        Assert.True(Array.IndexOf(bundles, "b.korva3d") < Array.IndexOf(bundles, "a.korva3d"));
        // The dependency is registered with 0 because no request named it; only the bundle that
        // was asked for has 1.
        Assert.Equal((0, 1), (Count(manager, "b.korva3d"), Count(manager, "a.korva3d")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Unloading_a_bundle_unloads_a_dependency_it_loaded_itself()
    {
        TextBundle("b.korva3d", ["b.txt"]);
        TextBundle("a.korva3d", ["a.txt"], "b.korva3d");
        ListEntry("Assets/ResAB/a.txt", "a.korva3d");
        var manager = Ready();
        manager.LoadAssetAsync<TextAsset>("a.txt", null, Function("first"));
        RunUntil(() => Order == "first");

        // `a` goes from 1 to 0 and takes its dependency along. Passing true also destroys assets
        // already handed out, which is why `firstGot` is checked as destroyed.
        manager.AsyncLoader.UnloadAssetBundle("a.korva3d", true);

        Assert.Null(AssetBundle.GetLoaded("a.korva3d"));
        Assert.Null(AssetBundle.GetLoaded("b.korva3d")); // 0 → −1
        Assert.True(((TextAsset)Eval("firstGot")!).IsDestroyed);
        Assert.Empty(manager.AsyncLoader.LoadedAssetBundles);

        // Requested again after the unload: both are opened anew (their files were closed).
        manager.LoadAssetAsync<TextAsset>("a.txt", null, Function("second"));
        RunUntil(() => Order == "first,second");
        Assert.Equal(["a.korva3d", "b.korva3d"], manager.AsyncLoader.LoadedAssetBundles.Keys.Order());
    }

    [Fact]
    public void Several_assets_of_one_request_arrive_together_with_missing_ones_as_nil()
    {
        TextBundle("ui.korva3d", ["a.txt", "b.txt"]);
        var manager = Ready();
        Lua.DoString("function many(list) got = list; order[#order + 1] = 'many' end");
        EngineObject?[]? native = null;

        // Goes to the loader by bundle and asset name, so no list entry is needed. The answer
        // keeps the order of the request, with a null in the place of `missing`.
        manager.AsyncLoader.LoadAsset<TextAsset>("ui.korva3d", ["b.txt", "missing", "a.txt"], list => native = list, Function("many"));
        RunUntil(() => Order == "many");

        Assert.Equal(3, native!.Length);
        Assert.Equal("ui.korva3d:b.txt", ((TextAsset)native[0]!).Text);
        Assert.Null(native[1]);
        // The native array counts from 0 and the Lua list from 1, so `native[2]` and `got[3]` are
        // both `a.txt`.
        Assert.Same(native[2], Eval("got[3]"));
        Assert.Null(Eval("got[2]"));
        Assert.Equal(1, Count(manager, "ui.korva3d")); // per request, not per asset

        // A single asset the bundle lacks: the callbacks still run, with nil.
        ListEntry("Assets/ResAB/gone.txt", "ui.korva3d");
        // Ready has already run, so the record is put into the list in use. The new list holds
        // this one record and replaces the earlier one.
        Assets.SetBundleList(ListOf(("Assets/ResAB/gone.txt", "ui.korva3d")));
        var called = false;
        // Becomes true only if the action runs and receives null, so it covers both points at
        // once.
        manager.LoadAssetAsync<TextAsset>("gone.txt", o => called = o is null, Function("second"));
        RunUntil(() => Order == "many,second");
        Assert.True(called);
        Assert.Null(Eval("secondGot"));
    }

    [Fact]
    public void A_scene_is_loaded_from_its_bundle_by_asset_name()
    {
        var root = new SceneObject("LevelRoot");
        Bundle("scenes/level.korva3d", w => w.AddScene("Assets/ResAB/scenes/level.scene", [root]));
        // The live root is removed once written, so a `LevelRoot` found later must have come from
        // the bundle.
        EngineObject.DestroyImmediate(root);
        ListEntry("Assets/ResAB/scenes/level.scene", "scenes/level.korva3d");
        var manager = Ready();

        manager.LoadSceneAsync("scenes/level.scene", LoadSceneMode.Additive, Function("sceneDone"));
        RunUntil(() => Order == "scene");

        var scene = SceneManager.GetSceneByName("level");
        Assert.NotNull(scene);
        Assert.Equal(["LevelRoot"], scene.Roots.Select(o => o.Name));
        Assert.Equal(0L, Eval("sceneArgs"));
        Assert.Equal(0, Count(manager, "scenes/level.korva3d")); // scene loads do not count

        // The bundle is registered now: the scene load starts at once.
        manager.LoadSceneAsync("scenes/level.scene", LoadSceneMode.Single, Function("sceneDone"));
        RunUntil(() => Order == "scene,scene");
        // The single-mode load replaces the copy loaded additively above, leaving one scene.
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Names_outside_the_bundle_list_log_at_once_and_answer_on_a_later_frame()
    {
        var manager = Ready();
        var called = 0;
        Lua.DoString("function sceneFailed(ok) order[#order + 1] = 'scene:' .. tostring(ok) end");

        // Adds 1 for null and 100 for anything else, so a final value of 1 means exactly one
        // answer, and that it was null.
        manager.LoadAssetAsync<TextAsset>("ui/none", o => called += o is null ? 1 : 100, Function("first"));
        manager.LoadSceneAsync("scenes/none.scene", LoadSceneMode.Single, Function("sceneFailed"));

        // At this point both errors are logged but neither callback has run. The same two errors
        // are expected after the answers, so answering logs nothing more.
        Assert.Equal((0, ""), (called, Order));
        Assert.Equal(["LoadAsset failed:ui/none", "LoadScene failed:scenes/none.scene"], Errors);
        RunUntil(() => Order == "first,scene:false");
        Assert.Equal(1, called);
        Assert.Null(Eval("firstGot"));
        Assert.Equal(["LoadAsset failed:ui/none", "LoadScene failed:scenes/none.scene"], Errors);
    }

    /// <summary>
    /// Two ways to fail: with true no bundle file is written at all, with false a file exists whose
    /// content is plain text. Both must give the same answers and the same log lines.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bundle_that_cannot_be_loaded_answers_every_request_with_nil(bool missingFile)
    {
        ListEntry("Assets/ResAB/a.txt", "ui.korva3d");
        ListEntry("Assets/ResAB/b.txt", "ui.korva3d");
        ListEntry("Assets/ResAB/scenes/level.scene", "ui.korva3d");
        var manager = Ready();
        if (!missingFile)
        {
            WriteScrambled(Util.UnpackPath + "ui.korva3d", "not a bundle at all, only text"u8.ToArray());
        }

        // The globals start as non-nil values, so finding nil later proves that the callbacks ran
        // and were passed nil.
        Lua.DoString("firstGot = 1; secondGot = 2; function sceneFailed(ok) order[#order + 1] = 'scene:' .. tostring(ok) end");
        var native = new List<EngineObject?>();
        manager.LoadAssetAsync<TextAsset>("a.txt", native.Add, Function("first"));
        manager.LoadAssetAsync<TextAsset>("b.txt", null, Function("second"));
        RunUntil(() => Order == "first,second");
        // Sent after the asset requests have failed, so the scene path meets the bad bundle on its
        // own and answers false rather than nil.
        manager.LoadSceneAsync("scenes/level.scene", LoadSceneMode.Single, Function("sceneFailed"));
        RunUntil(() => Order == "first,second,scene:false");
        Settle(3);

        Assert.Equal("first,second,scene:false", Order); // each once
        Assert.Equal([null], native);
        Assert.Null(Eval("firstGot"));
        Assert.Null(Eval("secondGot"));
        Assert.False(manager.AsyncLoader.HasPendingRequests("ui.korva3d"));
        Assert.Contains("OnLoadAsset failed--->>>ui.korva3d", Errors);
        Assert.Contains("OnLoadScene failed--->>>ui.korva3d level.scene", Errors);
        Assert.Contains("Failed to load AssetBundle:ui.korva3d", Infos);

        // Nothing was remembered: once the file is good, the next request loads it.
        TextBundle("ui.korva3d", ["a.txt"]);
        manager.LoadAssetAsync<TextAsset>("a.txt", null, Function("third"));
        RunUntil(() => Order == "first,second,scene:false,third");
    }

    [Fact]
    public void A_bundle_whose_dependency_cannot_be_loaded_answers_nil_and_is_not_kept()
    {
        TextBundle("b.korva3d", ["b.txt"]);
        TextBundle("a.korva3d", ["a.txt"], "b.korva3d");
        ListEntry("Assets/ResAB/a.txt", "a.korva3d");
        var manager = Ready();
        WriteScrambled(Util.UnpackPath + "b.korva3d", new byte[64]); // the dependency cannot be loaded

        manager.LoadAssetAsync<TextAsset>("a.txt", null, Function("first"));
        RunUntil(() => Order == "first");
        manager.LoadAssetAsync<TextAsset>("a.txt", null, Function("second"));
        RunUntil(() => Order == "first,second");

        Assert.Equal(2, Errors.Count(e => e == "OnLoadAsset failed--->>>a.korva3d"));
        // "same key" is part of the .NET message for adding a duplicate dictionary key. It would
        // appear if the first failed request left an entry behind that the second tried to add
        // again.
        Assert.DoesNotContain(Errors, e => e.Contains("same key", StringComparison.Ordinal));
        Assert.Empty(manager.AsyncLoader.LoadedAssetBundles); // a was opened, then let go with its failed request
        Assert.Null(AssetBundle.GetLoaded("a.korva3d"));

        TextBundle("b.korva3d", ["b.txt"]); // repaired: the next request gets its asset
        manager.LoadAssetAsync<TextAsset>("a.txt", null, Function("third"));
        RunUntil(() => Order == "first,second,third");
        // The two failed requests left nothing in the count; only the third, which got its asset,
        // is included.
        Assert.Equal(1, Count(manager, "a.korva3d"));
    }

    [Fact]
    public void A_failing_callback_does_not_keep_the_other_requests_waiting()
    {
        TextBundle("ui.korva3d", ["a.txt"]);
        ListEntry("Assets/ResAB/a.txt", "ui.korva3d");
        var manager = Ready();

        // This request fails in its Lua function and the next in its native action, so both kinds
        // of fault are covered.
        manager.AsyncLoader.LoadAsset<TextAsset>("ui.korva3d", ["a.txt"], null, Function("broken"));
        manager.LoadAssetAsync<TextAsset>("a.txt", _ => throw new InvalidOperationException("native fault"), Function("second"));
        RunUntil(() => Order == "broken,second"); // the native action failed, its Lua function still ran
        manager.LoadAssetAsync<TextAsset>("a.txt", null, Function("third"));
        RunUntil(() => Order == "broken,second,third");

        // All three requests count, including the two whose callbacks failed: the count follows
        // the answered request, not the callback's success.
        Assert.Equal(3, Count(manager, "ui.korva3d"));
        Assert.Equal(2, Errors.Count(e => e.StartsWith("Load callback for bundle 'ui.korva3d' failed", StringComparison.Ordinal)));
        Assert.Contains(Errors, e => e.Contains("script fault", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a bundle list in memory from pairs of resource path and bundle path, for replacing
    /// the list after the manager is ready.
    /// </summary>
    private static BundleList ListOf(params (string Res, string Bundle)[] records)
    {
        var list = new BundleList();
        list.bundleDatas.AddRange(records.Select(r => new BundleList.BundleData { resPath = r.Res, bundlePath = r.Bundle }));
        return list;
    }
}
