/*
 * Drives the synchronous and asynchronous loaders of one ResourceManager over the same bundles and
 * checks what keeps a bundle loaded and what frees it. A test writes bundles and list entries,
 * takes the manager from Ready, makes its requests and runs until the Lua callbacks have reported.
 * Those callbacks append to the Lua global order, which the Order property reads back as one
 * string. Loaded bundle names, file locks and the collected Errors then show whether anything
 * leaked or failed.
 */
using Tessera.Platform.Content;

namespace Tessera.Shell.Tests.Resources;

/// <summary>Bundles that several requests, bundles or both loaders share: loads in one frame, dependencies, cycles, unloads.</summary>
public sealed class SharedBundleTests : ResourceFixture
{
    /// <summary>
    /// on('a') gives a function that appends 'a=ok' when it receives an asset and 'a=nil' when it
    /// receives none, so a failed load shows up as an entry instead of as silence. A callback that
    /// ran twice would leave two entries.
    /// </summary>
    public SharedBundleTests() => Lua.DoString("""
        order = {}
        function on(tag) return function(x) order[#order + 1] = tag .. '=' .. (x ~= nil and 'ok' or 'nil') end end
        """);

    /// <summary>
    /// Reads for example 'a=ok,d=ok', in the order the callbacks ran. Splitting it on commas gives
    /// one element even before the first callback, so waiting on the count works only from two up.
    /// </summary>
    private string Order => (string)Lua.DoString("return table.concat(order, ',')")[0]!;

    /// <summary>
    /// The tag is pasted into Lua source between single quotes, so it must not contain a quote or a
    /// backslash.
    /// </summary>
    private Tessera.Lua.LuaFunction On(string tag) => (Tessera.Lua.LuaFunction)Lua.DoString("return on('" + tag + "')")[0]!;

    /// <summary>
    /// Leaves out the manifest and bundle-list bundles and sorts by name, so tests can compare with
    /// a literal list whatever order the bundles opened in.
    /// </summary>
    private static string[] Loaded() =>
        [.. AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).Where(n => n is not ABManifest.ManifestBundleName and not ABManifest.BundleListBundleName).Order()];

    /// <summary>True when nothing holds the file open: the loaders open bundle files unshared.</summary>
    private static bool IsClosed(string abName)
    {
        try
        {
            // Asking for FileShare.None fails with an IOException while another handle is open. A
            // missing file raises a subclass of the same exception, so it counts as not closed.
            using var probe = new FileStream(Util.UnpackPath + abName, FileMode.Open, FileAccess.Read, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>a and c depend on d; every asset listed under its own name.</summary>
    private ResourceManager SharedDependency()
    {
        // The arguments after the asset names are the bundle's dependencies. Each text asset reads
        // 'bundle:asset', for example 'c.korva3d:c.txt', which later checks rely on.
        TextBundle("d.korva3d", ["d.txt"]);
        TextBundle("a.korva3d", ["a.txt"], "d.korva3d");
        TextBundle("c.korva3d", ["c.txt"], "d.korva3d");
        foreach (var name in new[] { "a", "c", "d" })
        {
            ListEntry("Assets/ResAB/" + name + ".txt", name + ".korva3d");
        }

        return Ready();
    }

    [Fact]
    public void A_request_for_a_bundle_that_is_loading_as_a_dependency_waits_for_it()
    {
        var manager = SharedDependency();

        manager.LoadAssetAsync<TextAsset>("a.txt", null, On("a"));
        manager.LoadAssetAsync<TextAsset>("d.txt", null, On("d"));
        manager.LoadAssetAsync<TextAsset>("c.txt", null, On("c")); // shares d, which is still opening
        RunUntil(() => Order.Split(',').Length == 3);

        // Sorted first, because the order in which the three requests finish is not part of what
        // is checked.
        Assert.Equal(["a=ok", "c=ok", "d=ok"], Order.Split(',').Order());
        Assert.Equal(["a.korva3d", "c.korva3d", "d.korva3d"], Loaded());
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shared_dependency_stays_loaded_while_another_loaded_bundle_uses_it(bool sync)
    {
        var manager = SharedDependency();
        TextAsset? d;
        if (sync)
        {
            Assert.NotNull(manager.LoadAsset<TextAsset>("a.txt", null));
            Assert.NotNull(manager.LoadAsset<TextAsset>("c.txt", null));
            d = manager.LoadAsset<TextAsset>("d.txt", null);
            manager.UnloadAssetBundleByAssetName("d.txt", true); // let go of d itself: a and c still need it
        }
        else
        {
            manager.LoadAssetAsync<TextAsset>("a.txt", null, On("a"));
            RunUntil(() => Order == "a=ok");
            manager.LoadAssetAsync<TextAsset>("c.txt", null, On("c"));
            RunUntil(() => Order.EndsWith("c=ok", StringComparison.Ordinal));
            // Takes the asset straight from the open bundle, which adds no hold on d through a
            // loader. That is why this branch has no matching unload for d.
            d = manager.Bundles.Get("d.korva3d")!.m_AssetBundle.LoadAsset<TextAsset>("d.txt");
        }

        manager.UnloadAssetBundleByAssetName("a.txt", true);

        Assert.Equal(["c.korva3d", "d.korva3d"], Loaded());
        Assert.False(d!.IsDestroyed); // c still uses d: the thorough flag leaves d's assets alone
        Assert.Equal("c.korva3d:c.txt", manager.LoadAsset<TextAsset>("c.txt", null)!.Text);
        manager.LoadAssetAsync<TextAsset>("c.txt", null, On("again"));
        RunUntil(() => Order.EndsWith("again=ok", StringComparison.Ordinal));

        // The last user gone, d goes with it, thoroughly.
        var uses = sync ? 1 : 2;
        // Asynchronous requests count one each, while repeated synchronous loads add nothing that
        // needs its own unload. The sync run made one request for c ('again') and the async run
        // two ('c' and 'again'), hence one or two unloads; the synchronous hold goes along with
        // them.
        for (var i = 0; i < uses; i++)
        {
            manager.UnloadAssetBundleByAssetName("c.txt", true);
        }

        Assert.Empty(Loaded());
        Assert.True(d.IsDestroyed);
        Assert.True(IsClosed("d.korva3d") && IsClosed("c.korva3d") && IsClosed("a.korva3d"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Mixing_the_loaders_in_one_frame_leaves_nothing_stale()
    {
        var manager = SharedDependency();

        var sync = manager.LoadAsset<TextAsset>("a.txt", null);
        // No frame runs between these three calls, so the unload arrives while this request is
        // still pending. It must release the synchronous hold without cancelling the request.
        manager.LoadAssetAsync<TextAsset>("a.txt", null, On("async"));
        manager.UnloadAssetBundleByAssetName("a.txt");
        RunUntil(() => Order == "async=ok");

        Assert.NotNull(sync);
        Assert.Equal(1, manager.Bundles.Get("a.korva3d")!.m_ReferencedCount); // held by the request that came after the unload
        manager.UnloadAssetBundleByAssetName("a.txt");
        Assert.Empty(Loaded());
        Assert.Empty(manager.Bundles.Loaded);

        // Loaded again later: both loaders get the asset, no nil from a stale registration.
        manager.LoadAssetAsync<TextAsset>("a.txt", null, On("later"));
        RunUntil(() => Order.EndsWith("later=ok", StringComparison.Ordinal));
        Assert.Equal("a.korva3d:a.txt", manager.LoadAsset<TextAsset>("a.txt", null)!.Text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_synchronous_load_of_a_bundle_that_is_still_opening_finishes_that_open()
    {
        var manager = SharedDependency();

        manager.LoadAssetAsync<TextAsset>("a.txt", null, On("a"));
        // Guards the setup: a's request has already begun opening its dependency, so the next line
        // really meets an open in progress.
        Assert.True(manager.Bundles.IsOpening("d.korva3d"));
        var d = manager.LoadAsset<TextAsset>("d.txt", null);
        RunUntil(() => Order == "a=ok");

        Assert.Equal("d.korva3d:d.txt", d!.Text);
        Assert.Equal(["a.korva3d", "d.korva3d"], Loaded());
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dependency_cycle_is_freed_as_a_whole(bool sync)
    {
        // Each bundle names the other as a dependency. If being needed by a loaded bundle were
        // enough to stay, these two would keep each other loaded for good, so freeing them
        // requires seeing that no holder remains outside the pair.
        TextBundle("a.korva3d", ["a.txt"], "d.korva3d");
        TextBundle("d.korva3d", ["d.txt"], "a.korva3d");
        ListEntry("Assets/ResAB/a.txt", "a.korva3d");
        ListEntry("Assets/ResAB/d.txt", "d.korva3d");
        var manager = Ready();
        if (sync)
        {
            manager.LoadAsset<TextAsset>("a.txt", null);
            manager.LoadAsset<TextAsset>("d.txt", null);
        }
        else
        {
            manager.LoadAssetAsync<TextAsset>("a.txt", null, On("a"));
            manager.LoadAssetAsync<TextAsset>("d.txt", null, On("d"));
            RunUntil(() => Order.Split(',').Length == 2);
        }

        Assert.Equal(["a.korva3d", "d.korva3d"], Loaded());
        manager.UnloadAssetBundleByAssetName("a.txt");
        Assert.Equal(["a.korva3d", "d.korva3d"], Loaded()); // d is still held, and needs a
        manager.UnloadAssetBundleByAssetName("d.txt");

        Assert.Empty(Loaded());
        Assert.Empty(manager.Bundles.Loaded);
        Assert.True(IsClosed("a.korva3d") && IsClosed("d.korva3d"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void One_shot_functions_from_a_script_are_released_after_their_one_call()
    {
        TextBundle("ui.korva3d", ["a.txt"]);
        ListEntry("Assets/ResAB/a.txt", "ui.korva3d");
        ListEntry("Assets/ResAB/bad.txt", "bad.korva3d");
        ListEntry("Assets/ResAB/scenes/none.scene", "bad.korva3d");
        // The file exists, but its 80 zero bytes are no bundle, so the asset and scene requests
        // that point to it take the failure path and not the missing-file path.
        WriteScrambled(Util.UnpackPath + "bad.korva3d", new byte[80]);
        File.WriteAllText(Util.UnpackPath + "note.txt", "note");
        var manager = Ready();
        ScriptApi.Register(Lua);
        // The keys of held are weak, so the table itself keeps no callback alive. Whatever alive
        // still counts after two full collections is referenced from somewhere else, such as the
        // loaders.
        Lua.DoString("""
            held = setmetatable({}, { __mode = 'k' })
            calls = 0
            local function track(f) held[f] = true; return f end
            function start(mgr, kind)
              for i = 1, 10 do
                mgr:LoadAssetAsync('a.txt', kind, track(function(x) calls = calls + 1 end))
                mgr:LoadAssetAsync('bad.txt', kind, track(function(x) calls = calls + 1 end))
                mgr:LoadSceneAsync('scenes/none.scene', 0, track(function(x) calls = calls + 1 end))
                mgr:ReadSingleFile('note.txt', kind, track(function(x) calls = calls + 1 end))
                mgr:ReadSingleFile('missing.txt', kind, track(function(x) calls = calls + 1 end))
              end
            end
            function alive() collectgarbage(); collectgarbage(); local n = 0; for _ in pairs(held) do n = n + 1 end; return n end
            """);

        Lua.GetFunction("start")!.Call(manager, typeof(TextAsset));
        // Ten rounds of five requests pass 50 functions, of which four per round are called,
        // giving 40. The missing.txt reads never call back, so their end has to be polled
        // separately.
        RunUntil(() => (long)Eval("calls")! == 40 && !manager.IsReadingSingleFile("missing.txt"));
        Settle(3);

        Assert.Equal(40L, Eval("calls")); // the failed single-file reads call nothing
        // Zero covers the ten missing.txt functions as well: they must be released although they
        // were never called.
        Assert.Equal(0L, Lua.GetFunction("alive")!.Invoke()[0]);
    }

    [Fact]
    public void A_second_initialisation_is_refused_with_the_log_line_and_nothing_lost()
    {
        var manager = SharedDependency();
        var loaded = manager.LoadAsset<TextAsset>("a.txt", null);
        var called = false;

        manager.Initialize(() => called = true);

        Assert.False(called);
        Assert.Contains(Errors, e => e.Contains("ResourceManager.Initialize: already initialized", StringComparison.Ordinal));
        // The manifest still answers after the refused call: c's only dependency is d, and c
        // itself is appended to make the pair.
        Assert.Equal(["c.korva3d", "d.korva3d"], manager.Manifest.GetAllDependencies("c.korva3d").Append("c.korva3d").Order());
        // Getting the same object back shows that the bundle was neither closed nor opened again.
        Assert.Same(loaded, manager.LoadAsset<TextAsset>("a.txt", null));
    }
}
