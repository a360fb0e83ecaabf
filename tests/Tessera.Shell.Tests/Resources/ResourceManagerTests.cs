/*
 * Drives a ResourceManager through loose-file reads, asset loads by kind, raw byte reads,
 * existence checks, scene loads and its destruction. Tests put files into the unpack folder, pass
 * Lua functions as callbacks, and judge by the Lua globals these set and by the captured log.
 * Bundles and list lines must be recorded before Ready, which writes the manifest and the list;
 * loose files just have to exist before they are read. Asynchronous loads finish as frames run, so
 * tests wait with RunUntil, or use Settle to show that nothing more happens.
 */
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.Scenes;

namespace Tessera.Shell.Tests.Resources;

public sealed class ResourceManagerTests : ResourceFixture
{
    /// <summary>
    /// Each function adds its name to order, which gives the sequence of calls across callbacks.
    /// args also stores select('#', ...), which tells a call without arguments (0) from a call with
    /// nil (1).
    /// </summary>
    private const string Callbacks = """
        order = {}
        function one(x) order[#order + 1] = 'one'; oneGot = x end
        function two(x) order[#order + 1] = 'two'; twoGot = x end
        function three(x) order[#order + 1] = 'three'; threeGot = x end
        function args(...) order[#order + 1] = 'args'; argCount = select('#', ...); argFirst = ... end
        """;

    /// <summary>
    /// The base constructor has already made the Lua runtime, so the functions are defined afresh
    /// for each test.
    /// </summary>
    public ResourceManagerTests() => Lua.DoString(Callbacks);

    /// <summary>
    /// The callbacks run so far, joined by commas; an empty string when none has run.
    /// </summary>
    private string Order => (string)Lua.DoString("return table.concat(order, ',')")[0]!;

    /// <summary>
    /// Writes a plain file, neither scrambled nor listed in the manifest, and overwrites one that
    /// is there.
    /// </summary>
    private static void Loose(string name, byte[] bytes)
    {
        var path = Util.UnpackPath + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void Reads_of_one_file_in_one_frame_share_one_download_and_later_ones_come_from_the_cache()
    {
        var manager = Ready();
        Loose("img/a.png", Png(3, 2));
        var native = new List<object?>();

        manager.ReadSingleFile<Texture>("img/a.png", native.Add, Function("one"));
        Assert.True(manager.IsReadingSingleFile("img/a.png"));
        // No frame has run since the first read, so this one joins the download under way, and the
        // callbacks run in the order of the requests.
        manager.ReadSingleFile("img/a.png", typeof(Texture), Function("two"));
        RunUntil(() => Order == "one,two");

        var texture = Assert.IsType<Texture>(Eval("oneGot"));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Same(texture, Eval("twoGot")); // one download made one texture
        // The native action went with the first read alone, so it has one call here; the cached
        // read below makes it two.
        Assert.Equal([texture], native);
        Assert.False(manager.IsReadingSingleFile("img/a.png"));

        // With the file gone, an answer can come from the cache alone.
        File.Delete(Util.UnpackPath + "img/a.png");
        manager.ReadSingleFile<Texture>("img/a.png", native.Add, Function("three")); // answered at once, without a frame
        Assert.Equal("one,two,three", Order);
        Assert.Same(texture, Eval("threeGot"));
        Assert.Equal(2, native.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Each_kind_makes_its_value_and_the_cache_ignores_the_kind()
    {
        var manager = Ready();
        // Starts with a byte order mark, which must not be part of the text handed out.
        Loose("t.txt", "\uFEFFhello 世界"u8.ToArray());
        Loose("s.png", Png(4, 2));
        Loose("a.wav", Wav());
        object? native = null;

        manager.ReadSingleFile<TextAsset>("t.txt", v => native = v, Function("one"));
        manager.ReadSingleFile("s.png", typeof(Sprite), Function("two"));
        manager.ReadSingleFile("a.wav", typeof(AudioClip), Function("three"));
        // The three reads may finish in any order, so this counts callbacks; splitting an empty
        // string gives one part, so three parts need three calls.
        RunUntil(() => Order.Split(',').Length == 3);

        Assert.Equal("hello 世界", Eval("oneGot")); // a string, not a text asset
        Assert.Equal("hello 世界", native);
        var sprite = Assert.IsType<Sprite>(Eval("twoGot"));
        // A sprite made from a loose image covers the whole picture and has its pivot in the
        // middle.
        Assert.Equal((new PixelRect(0, 0, 4, 2), Centre), (sprite.Rect, sprite.Pivot));
        Assert.Equal(64, Assert.IsType<AudioClip>(Eval("threeGot")).SampleCount);

        // Asked for as a sprite, the cached text comes back; on a cache hit the native action runs first.
        var first = "";
        manager.ReadSingleFile<Sprite>("t.txt", _ => first = first.Length == 0 ? "native" : first, Function("args"));
        Assert.Equal("hello 世界", Eval("argFirst"));
        Assert.Equal("native", first);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Lua_functions_run_before_native_actions_when_a_download_completes()
    {
        var manager = Ready();
        Loose("t.txt", "x"u8.ToArray());
        var seen = new List<string>();
        Lua.DoString("function one(x) order[#order + 1] = 'one' end");

        // The action reads Order at the moment it runs, so "native after one" can appear only if
        // the Lua function was called before it.
        manager.ReadSingleFile<TextAsset>("t.txt", _ => seen.Add("native after " + Order), Function("one"));
        RunUntil(() => seen.Count == 1);

        Assert.Equal(["native after one"], seen);
    }

    [Fact]
    public void The_general_kind_downloads_but_caches_and_calls_nothing()
    {
        var manager = Ready();
        Loose("data.bin", [1, 2, 3]);
        var called = false;

        manager.ReadSingleFile<EngineObject>("data.bin", _ => called = true, Function("one"));
        // No callback will come, so the reading flag is what shows the end; the extra frames then
        // give a stray callback time to appear.
        RunUntil(() => !manager.IsReadingSingleFile("data.bin"));
        Settle(2);

        Assert.False(called);
        Assert.Equal("", Order);
        Assert.Empty(manager.SingleAssets);
        Assert.Equal(["OnReadSingleFile data.bin failed: can't read typeof(EngineObject)"], Errors);

        // A kind outside the supported set is refused by an exception inside the call, before a
        // read is registered, whereas EngineObject above fails after its download.
        Assert.Throws<ArgumentException>(() => manager.ReadSingleFile("data.bin", typeof(Scene), null)); // not a kind it handles
        Assert.False(manager.IsReadingSingleFile("data.bin"));
    }

    [Fact]
    public void A_failed_download_calls_nothing_and_the_next_read_downloads_again()
    {
        var manager = Ready();
        Loose("bad.png", "no image"u8.ToArray());

        manager.ReadSingleFile("missing.txt", typeof(TextAsset), Function("one"));
        // Joins the read before it, so three reads of two files log two errors, not three.
        manager.ReadSingleFile("missing.txt", typeof(TextAsset), Function("two"));
        manager.ReadSingleFile("bad.png", typeof(Texture), Function("three"));
        RunUntil(() => !manager.IsReadingSingleFile("missing.txt") && !manager.IsReadingSingleFile("bad.png"));

        Assert.Equal("", Order);
        // The two reads finish on their own; which error comes first is not fixed.
        var errors = Errors.Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("OnReadSingleFile bad.png failed: ", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("OnReadSingleFile missing.txt failed: ", errors[1], StringComparison.Ordinal);

        // The failure was not remembered: once the file exists, the same name loads normally.
        Loose("missing.txt", "here now"u8.ToArray());
        manager.ReadSingleFile("missing.txt", typeof(TextAsset), Function("one"));
        RunUntil(() => Order == "one");
        Assert.Equal("here now", Eval("oneGot"));
    }

    [Fact]
    public void Unloading_single_assets_empties_the_cache()
    {
        var manager = Ready();
        Loose("t.txt", "old"u8.ToArray());
        manager.ReadSingleFile("t.txt", typeof(TextAsset), Function("one"));
        RunUntil(() => Order == "one");
        // Changed after the first text was cached, so "new" can be seen only if the cache was
        // really emptied.
        Loose("t.txt", "new"u8.ToArray());

        manager.UnloadAllSingleAssets();
        manager.ReadSingleFile("t.txt", typeof(TextAsset), Function("two"));
        Assert.Equal("one", Order); // not cached any more: it waits for a download
        RunUntil(() => Order == "one,two");

        Assert.Equal("new", Eval("twoGot"));
        Assert.Contains("Unload all single assets!", Infos);
    }

    [Fact]
    public void Synchronous_loads_by_kind_call_back_at_once()
    {
        Bundle("ui.korva3d", w =>
        {
            w.AddTexture("icon.png", Png(2, 2));
            var panel = new SceneObject("Login");
            w.AddTemplate("login.prefab", panel);
            // The live object is destroyed once it is stored as a template, so the "Login" found
            // later comes from the bundle.
            EngineObject.DestroyImmediate(panel);
        });
        ListEntry("Assets/ResAB/ui/icon.png", "ui.korva3d");
        ListEntry("Assets/ResAB/ui/login.prefab", "ui.korva3d");
        var manager = Ready();

        manager.LoadAsset("ui/icon.png", typeof(Sprite), Function("one"));
        Assert.IsType<Sprite>(Eval("oneGot"));
        var prefab = manager.LoadPrefab("ui/login", Function("two"));
        Assert.Equal("Login", prefab!.Name);
        Assert.Same(prefab, Eval("twoGot"));

        // The same image entry serves both kinds; the kind asked for decides whether a sprite or a
        // texture is made.
        manager.LoadAsset("ui/icon.png", typeof(Texture), Function("three"));
        Assert.Equal("one,two,three", Order);
        Assert.IsType<Texture>(Eval("threeGot"));
        Assert.Empty(Errors);
        var refused = Assert.Throws<ArgumentException>(() => manager.LoadAsset("ui/icon.png", typeof(Scene), null));
        Assert.StartsWith("LoadAsset cannot load the kind Scene; it loads Object, Sprite, TextAsset, Texture, SceneObject, AudioClip.", refused.Message);
        Assert.Equal("one,two,three", Order);

        // A missing asset still calls back, with one nil argument, and logs one error, so a Lua
        // caller is not left waiting.
        manager.LoadAsset("ui/none", typeof(EngineObject), Function("args"));
        Assert.Equal((1L, null), (Eval("argCount"), Eval("argFirst"))); // called with nil
        Assert.Equal(["Sync LoadAsset failed:ui/none"], Errors);
    }

    [Fact]
    public void Asynchronous_loads_by_kind()
    {
        Bundle("ui.korva3d", w =>
        {
            w.AddTexture("icon.png", Png(2, 2));
            w.AddAudio("click.wav", Wav());
        });
        ListEntry("Assets/ResAB/ui/icon.png", "ui.korva3d");
        ListEntry("Assets/ResAB/ui/click.wav", "ui.korva3d");
        var manager = Ready();

        manager.LoadAssetAsync("ui/icon.png", typeof(Sprite), Function("one"));
        manager.LoadAssetAsync("ui/click.wav", typeof(AudioClip), Function("two"));
        Assert.Throws<ArgumentException>(() => manager.LoadAssetAsync("ui/icon.png", typeof(Scene), null));
        RunUntil(() => Order == "one,two");
        // Extra frames after both answers, to show that neither callback runs a second time.
        Settle(3);

        Assert.Equal("one,two", Order);
        Assert.IsType<Sprite>(Eval("oneGot"));
        Assert.IsType<AudioClip>(Eval("twoGot"));
        // Each of the two loads holds one reference on the shared bundle, and the refused call
        // took none. Unloading by one asset name gives back one, 2 - 1 = 1.
        Assert.Equal(2, manager.AsyncLoader.LoadedAssetBundles["ui.korva3d"].m_ReferencedCount);

        manager.UnloadAssetBundleByAssetName(null); // nothing
        manager.UnloadAssetBundleByAssetName("ui/icon.png");
        Assert.Equal(1, manager.AsyncLoader.LoadedAssetBundles["ui.korva3d"].m_ReferencedCount);
    }

    /// <summary>
    /// Pairs the kind asked for with the type that should arrive; null means that the call must
    /// refuse the kind. EngineObject, the general kind, is answered with the text entry.
    /// </summary>
    public static TheoryData<Type, Type?> AsyncKinds => new()
    {
        { typeof(TextAsset), typeof(TextAsset) },
        { typeof(Texture), typeof(Texture) },
        { typeof(SceneObject), typeof(SceneObject) },
        { typeof(EngineObject), typeof(TextAsset) },
        { typeof(DataAsset), null }, // kinds the bundle reader knows but this call does not serve: refused at once
        { typeof(AssetBundleManifest), null },
        { typeof(string), null },
    };

    [Theory]
    [MemberData(nameof(AsyncKinds))]
    public void Asynchronous_loads_by_kind_serve_only_their_kinds(Type kind, Type? expected)
    {
        // One name for every kind, so only the kind asked for decides what loads.
        Bundle("ui.korva3d", w =>
        {
            w.AddText("item.x", "text"u8.ToArray());
            w.AddTexture("item.x", Png(2, 2));
            var root = new SceneObject("Item");
            w.AddTemplate("item.x", root);
            EngineObject.DestroyImmediate(root);
            w.AddData("item.x", new BundleList());
            w.AddManifest(AssetBundleManifest.Create([]), "item.x");
        });
        ListEntry("Assets/ResAB/ui/item.x", "ui.korva3d");
        var manager = Ready();

        if (expected is null)
        {
            // The refusal is thrown by the call itself and lists the kinds it serves; the frames
            // after it show that no load was left running.
            var refused = Assert.Throws<ArgumentException>(() => manager.LoadAssetAsync("ui/item.x", kind, null));
            Assert.Contains("cannot load the kind " + kind.Name + "; it loads Object, Sprite, TextAsset, Texture, SceneObject, AudioClip", refused.Message);
            Settle();
            Assert.Equal("", Order);
        }
        else
        {
            manager.LoadAssetAsync("ui/item.x", kind, Function("one"));
            RunUntil(() => Order == "one");
            Assert.IsType(expected, Eval("oneGot"));
        }

        Assert.Empty(Errors);
    }

    [Fact]
    public void Raw_files_of_the_unpack_directory()
    {
        var manager = Ready();
        Loose("cfg/a.bin", [0, 255, 65]);

        manager.LoadFileBytes("cfg/a.bin", Function("args"));
        // Eval turns the Lua string into a .NET one, where byte 255 is no valid UTF-8 and shows as
        // U+FFFD. The length of 3 proves that Lua holds the raw bytes: a U+FFFD stored as UTF-8
        // would make it 1 + 3 + 1 = 5.
        Assert.Equal((1L, "\0\uFFFDA"), (Eval("argCount"), Eval("argFirst")));
        Assert.Equal(3L, Eval("#argFirst")); // the bytes as a byte string
        manager.LoadFileBytes("cfg/none.bin", Function("args"));
        // For a missing file the synchronous call passes no argument at all, while the
        // asynchronous one below passes an empty string.
        Assert.Equal(0L, Eval("argCount"));
        Assert.Throws<ArgumentNullException>(() => manager.LoadFileBytes("cfg/a.bin", null!));

        Loose("cfg/t.txt", "text body"u8.ToArray());
        manager.LoadFileBytesAsync("cfg/t.txt", Function("one"));
        manager.LoadFileBytesAsync("cfg/none.txt", Function("two"));
        // The two reads are independent: a missing file may answer before a present one.
        RunUntil(() => Order.Split(',').Count(static o => o is "one" or "two") == 2);
        Assert.Equal(("text body", ""), (Eval("oneGot"), Eval("twoGot"))); // called whatever the outcome
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("sub/../../secret.txt")]
    [InlineData("%2e%2e/secret.txt")]
    public void File_names_cannot_reach_outside_the_unpack_directory(string name)
    {
        var manager = Ready();
        // The file really exists outside, so a read that yields nothing is due to the refusal and
        // not to a missing file.
        File.WriteAllText(Path.GetFullPath(Util.UnpackPath + "../secret.txt"), "secret");
        // Makes the middle part of "sub/../../secret.txt" a real folder, so that the path could be
        // followed on disk.
        Directory.CreateDirectory(Util.UnpackPath + "sub");

        manager.LoadFileBytes(name, Function("args"));
        Assert.Equal(0L, Eval("argCount")); // as for a missing file
        manager.LoadFileBytesAsync(name, Function("one"));
        // Checked without running a frame: a refused name is answered with an empty string inside
        // the call.
        Assert.Equal("", Eval("oneGot"));
        manager.ReadSingleFile(name, typeof(TextAsset), Function("two"));
        Settle(5);
        Assert.Equal("args,one", Order);
        Assert.False(manager.IsReadingSingleFile(name));
        // Existence is looked up on disk only outside bundle mode; in bundle mode the bundle list
        // would answer and the path check would go untested.
        AppConst.AssetBundleMode = false;
        Assert.False(manager.IsAssetExist(name));

        // Three entries for four calls: IsAssetExist answers false without logging. ReadSingleFile
        // words its refusal like its other failures.
        Assert.Equal(
            ["LoadFileBytes refused '" + name + "': the name leaves the unpack directory.",
             "LoadFileBytesAsync refused '" + name + "': the name leaves the unpack directory.",
             "OnReadSingleFile " + name + " failed: the name leaves the unpack directory"],
            Errors);
        Loose("raw.txt", [1]);
        Assert.True(manager.IsAssetExist("sub/../raw.txt")); // ".." that stays inside is fine
    }

    [Theory]
    // name, what is planted there, whether it is refused (or just not there)
    [InlineData("link-out", "link:../secret.txt", "it is a link that leads out of the unpack directory")]
    [InlineData("dir-out/secret.txt", "dirlink:..", "it is a link that leads out of the unpack directory")]
    [InlineData("zero", "link:/dev/zero", "it is a link that leads out of the unpack directory")]
    [InlineData("fifo", "fifo", "it is not a regular file")]
    [InlineData("a%2fb%2f/../../secret.txt", "dir:a%2fb%2f", null)] // checked decoded, so opened decoded: nothing is there
    public void Only_regular_files_inside_the_unpack_directory_are_read(string name, string planted, string? refusal)
    {
        var manager = Ready();
        AppConst.AssetBundleMode = false;
        var outside = Path.GetFullPath(Util.UnpackPath + "../secret.txt");
        File.WriteAllText(outside, "secret");
        // The first part of the name is what gets planted: "dir-out/secret.txt" gives "dir-out",
        // and the rest is reached through it.
        var at = Util.UnpackPath + name.Split('/')[0];
        // Splits into two parts at most, a type and a target; "fifo" has no colon, gives one part
        // and so lands in the default case.
        switch (planted.Split(':', 2))
        {
            case ["link", var target]:
                File.CreateSymbolicLink(at, target);
                break;
            case ["dirlink", var target]:
                // A relative target counts from the folder that holds the link, so ".." is the
                // parent of the unpack directory, where secret.txt lies.
                Directory.CreateSymbolicLink(at, target);
                break;
            case ["dir", var folder]:
                // The folder name keeps its percent signs. Taken undecoded, the path goes one
                // folder down and two up and would reach the secret; decoded to
                // "a/b//../../secret.txt" it goes two down and two up, stays inside and names a
                // missing file.
                Directory.CreateDirectory(Util.UnpackPath + folder);
                break;
            default:
                // Makes a named pipe with the system's mkfifo command, so this row needs a Unix
                // system; the path must exist before the checks start, hence the wait.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [at]))
                {
                    mkfifo.WaitForExit();
                }

                break;
        }

        Assert.False(manager.IsAssetExist(name));
        manager.LoadFileBytes(name, Function("args")); // a FIFO would block here, /dev/zero would never end
        Assert.Equal(0L, Eval("argCount"));
        manager.LoadFileBytesAsync(name, Function("one"));
        RunUntil(() => Order == "args,one");
        Assert.Equal("", Eval("oneGot"));
        // Without a refusal the name is an ordinary missing file, which both calls answer without
        // logging.
        string[] expected = refusal is null ? [] :
            ["LoadFileBytes refused '" + name + "': " + refusal + ".", "LoadFileBytesAsync refused '" + name + "': " + refusal + "."];
        Assert.Equal(expected, Errors);

        // A link that stays inside is an ordinary name for a file there.
        Loose("real.txt", [7]);
        // The target is relative to the link's own folder, so it resolves to the real.txt just
        // written.
        File.CreateSymbolicLink(Util.UnpackPath + "inside-link", "real.txt");
        Assert.True(manager.IsAssetExist("inside-link"));
    }

    [Fact]
    public void Existence_checks_follow_the_mode()
    {
        // No bundle of this name is written: in bundle mode the list line alone makes the asset
        // exist.
        ListEntry("Assets/ResAB/ui/login.prefab", "ui.korva3d");
        var manager = Ready();
        Loose("raw.txt", [1]);

        Assert.True(manager.IsAssetExist("ui/login")); // no file is looked for
        Assert.True(manager.IsAssetABExist("ui/login"));
        Assert.False(manager.IsAssetExist("raw.txt"));

        // The mode is looked up at each call, so the same manager now answers from the disk
        // instead of the list.
        AppConst.AssetBundleMode = false;
        Assert.False(manager.IsAssetExist("ui/login"));
        Assert.False(manager.IsAssetABExist("ui/login"));
        Assert.True(manager.IsAssetExist("raw.txt"));
    }

    [Fact]
    public void Outside_bundle_mode_initialisation_loads_nothing_and_scenes_load_by_their_name_or_answer_false()
    {
        AppConst.AssetBundleMode = false;
        // Ready would write the special bundles; without them, an attempt to load the manifest
        // would show up as an error.
        var manager = NewManager();
        var done = false;
        manager.Initialize(() => done = true);
        Assert.True(done);
        Assert.Empty(Errors); // no manifest was looked for
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        SceneManager.RegisterScene("Menu/Main", () => _ = new SceneObject("MenuRoot"));
        manager.LoadSceneAsync("Menu/Main", LoadSceneMode.Additive, Function("args"));
        RunUntil(() => Order == "args");
        // Success calls the function without arguments, while failure passes false, as the last
        // part of this test shows.
        Assert.Equal(0L, Eval("argCount"));
        Assert.NotNull(SceneManager.GetSceneByName("Menu/Main"));

        manager.UnloadSceneAsync("Menu/Main", Function("one"));
        RunUntil(() => Order == "args,one");
        Assert.Null(SceneManager.GetSceneByName("Menu/Main"));

        Lua.DoString("function failed(ok) order[#order + 1] = 'failed:' .. tostring(ok) end");
        manager.LoadSceneAsync("Nowhere", LoadSceneMode.Additive, Function("failed"));
        manager.UnloadSceneAsync("Nowhere", Function("failed"));
        // Even a scene that cannot be found is answered in a later frame, so callers may rely on
        // the callback not running inside the call.
        Assert.Equal("args,one", Order); // not inside the calls
        RunUntil(() => Order.Split(',').Length == 4);
        Assert.Equal("args,one,failed:false,failed:false", Order);
    }

    [Fact]
    public void A_destroyed_manager_stops_its_reads_and_unloads_nothing()
    {
        TextBundle("ui.korva3d", ["a.txt"]);
        ListEntry("Assets/ResAB/a.txt", "ui.korva3d");
        var manager = Ready();
        Loose("t.txt", "x"u8.ToArray());
        manager.ReadSingleFile("t.txt", typeof(TextAsset), Function("one"));
        manager.LoadAssetAsync("a.txt", typeof(TextAsset), Function("two"));

        // Both loads are still under way here, and destroying the host object must drop their
        // callbacks.
        EngineObject.DestroyImmediate(manager.SceneObject);
        Settle();

        Assert.Equal("", Order);
        // Destroying the manager leaves its bundles loaded, although the manager no longer gives
        // access to its manifest.
        Assert.NotNull(AssetBundle.GetLoaded(ABManifest.ManifestBundleName));
        Assert.Throws<InvalidOperationException>(() => manager.Manifest);
    }
}
