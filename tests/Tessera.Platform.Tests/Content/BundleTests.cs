/*
 * Tests the bundle format and AssetBundle from end to end: writing, opening from streams and
 * files, loading at once or over several frames, unloading, and failing on bad input. Most tests
 * write a bundle in memory with BundleWriter, often through SampleBundle, open it and compare what
 * loads. Opening reads the table of contents and leaves the entries for later, so a stream has to
 * stay open for as long as new assets are wanted. Loaded bundles are kept in a static list by
 * name, which is why a second one of the same name is refused. Failures show as a null result plus
 * a line in Errors().
 */
using System.Numerics;
using System.Text;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Tests.Content;

public sealed class BundleTests : ContentFixture
{
    /// <summary>
    /// The cast keeps the low byte of each product: i = 7 gives 259, stored as 3. The result is 20
    /// fixed, varied bytes, the same in each run.
    /// </summary>
    private static readonly byte[] s_key = [.. Enumerable.Range(1, 20).Select(i => (byte)(i * 37))];

    static BundleTests()
    {
        ContentTypes.Register<Holder>();
        ContentTypes.Register<Catalogue>();
    }

    /// <summary>
    /// Holds four entries under three names, as icon.png is both a texture and a sprite. Tests that
    /// need two bundles loaded at once pass their own name.
    /// </summary>
    private static byte[] SampleBundle(string name = "ui/login.korva3d")
    {
        var w = new BundleWriter(name);
        w.AddText("main.lua.bytes", Encoding.UTF8.GetBytes("print('hi') -- " + new string('x', 200)));
        w.AddTexture("icon.png", Png(4, 2));
        w.AddSprite("icon.png", "icon.png", new PixelRect(1, 0, 2, 2), new Vector2(0.25f, 0.75f), new Vector4(1, 0, 1, 0), 50f);
        w.AddAudio("click.wav", Wav());
        return w.ToArray();
    }

    [Fact]
    public void Entries_round_trip_by_name_and_kind()
    {
        using var stream = new MemoryStream(SampleBundle());
        var bundle = AssetBundle.LoadFromStream(stream)!;
        Assert.Equal("ui/login.korva3d", bundle.Name);

        var text = bundle.LoadAsset<TextAsset>("main.lua.bytes")!;
        Assert.StartsWith("print('hi')", text.Text);

        var texture = bundle.LoadAsset<Texture>("icon.png")!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // Encoding the decoded pixels again and comparing the files checks all the pixels in one
        // step.
        Assert.Equal(Png(4, 2), ImageDecoder.EncodePng(4, 2, texture.Pixels));

        var sprite = bundle.LoadAsset<Sprite>("icon.png")!;
        // The sprite must use the texture that was already loaded, not decode a copy of its own.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new PixelRect(1, 0, 2, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.25f, 0.75f), sprite.Pivot);
        Assert.Equal(50f, sprite.PixelsPerUnit);

        var clip = bundle.LoadAsset<AudioClip>("click.wav")!;
        Assert.Equal((1, 8000, 100), (clip.Channels, clip.Frequency, clip.SampleCount));
        Assert.Equal(-16000 + 331, clip.Samples[1]);

        // Same object on a second load; wrong kinds and missing names give null without an error line.
        Assert.Same(text, bundle.LoadAsset<TextAsset>("main.lua.bytes"));
        Assert.Null(bundle.LoadAsset<AudioClip>("icon.png"));
        Assert.Null(bundle.LoadAsset<TextAsset>("nothing"));
        Assert.IsType<TextAsset>(bundle.LoadAsset("main.lua.bytes"));
        Assert.Empty(Errors());
        // Names come back sorted and without duplicates, whatever the order in which entries were
        // added.
        Assert.Equal(["click.wav", "icon.png", "main.lua.bytes"], bundle.GetAllAssetNames());
    }

    [Fact]
    public void Writer_output_does_not_depend_on_the_order_of_adds()
    {
        var a = new BundleWriter("b");
        a.AddText("x", [1, 2, 3]);
        a.AddText("a", new byte[500]);
        var b = new BundleWriter("b");
        b.AddText("a", new byte[500]);
        b.AddText("x", [1, 2, 3]);
        // Byte equality is what makes the hash below usable: equal content gives an equal hash, no
        // matter how the build listed its files.
        Assert.Equal(a.ToArray(), b.ToArray());
        Assert.Equal(BundleWriter.ComputeHash(a.ToArray()), BundleWriter.ComputeHash(b.ToArray()));
    }

    [Fact]
    public void One_asset_loads_without_reading_the_rest_of_the_file()
    {
        var w = new BundleWriter("big");
        for (var i = 0; i < 200; i++)
        {
            // Stored without compression, so that loading one blob reads exactly 10,000 bytes and
            // the count below can be exact.
            w.Add("blob" + i.ToString("D3"), AssetKind.Text, new byte[10_000], EntryCompression.None);
        }

        var bytes = w.ToArray();
        using var stream = new CountingStream(new MemoryStream(bytes));
        var bundle = AssetBundle.LoadFromStream(stream)!;
        var afterOpen = stream.BytesRead;
        // The blobs come to 2,000,000 bytes. A limit of 8,000 allows about 40 bytes of table for
        // each of the 200 entries, so reading even one blob while opening would break it.
        Assert.True(afterOpen < 8_000, "opening read " + afterOpen + " bytes");
        Assert.Equal(10_000, bundle.LoadAsset<TextAsset>("blob123")!.Bytes.Length);
        Assert.Equal(afterOpen + 10_000, stream.BytesRead);
    }

    [Fact]
    public void Bundle_reads_through_a_scrambled_file_and_a_wrong_key_fails_clearly()
    {
        var path = WriteFile("bundles/ui.korva3d", XorHeadStream.Scramble(SampleBundle(), s_key));
        using (var stream = new XorHeadStream(path, s_key))
        {
            var bundle = AssetBundle.LoadFromStream(stream)!;
            Assert.Equal(4, bundle.LoadAsset<Texture>("icon.png")!.Width);
            bundle.Unload(true);
        }

        var wrong = (byte[])s_key.Clone();
        // One changed bit in the first key byte is enough for the file not to be recognised.
        wrong[0] ^= 1;
        using (var stream = new XorHeadStream(path, wrong))
        {
            Assert.Null(AssetBundle.LoadFromStream(stream));
        }

        Assert.Contains(Errors(), e => e.Contains("not a bundle file (or read with the wrong scramble key)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row has a label, a function that damages a good bundle, and a part of the expected
    /// message. The damage is aimed: 20 bytes is less than the 32-byte header, byte 4 belongs to
    /// the version, and byte 40 lies in the table, where the checksum catches it. The foreign text
    /// is 300 bytes long, so it gets past the length check and fails on its content.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "truncated", b => b[..(b.Length - 10)], "truncated" },
        { "header only", b => b[..20], "too short" },
        { "foreign", _ => Encoding.UTF8.GetBytes(new string('z', 300)), "not a bundle file" },
        { "empty", _ => [], "too short" },
        { "future version", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "version 9 is not supported" },
        { "damaged table", b => { var c = (byte[])b.Clone(); c[40] ^= 0xFF; return c; }, "table of contents is damaged" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_fail_with_a_clear_error(string what, Func<byte[], byte[]> damage, string expected)
    {
        using var stream = new MemoryStream(damage(SampleBundle()));
        Assert.Null(AssetBundle.LoadFromStream(stream));
        Assert.Contains(Errors(), e => e.Contains(expected, StringComparison.Ordinal) && e.StartsWith("Failed to load bundle", StringComparison.Ordinal));
        // A bundle that failed to open must leave nothing in the loaded list, or its name would
        // stay taken.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The label only tells the rows apart in test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void A_damaged_entry_fails_alone()
    {
        var bytes = SampleBundle();
        var (_, entries) = AssetBundle.ReadTableOfContents(new MemoryStream(bytes));
        var wav = entries.Single(e => e.Name == "click.wav");
        // The entries' data fills the end of the file, so it starts at the file length less the
        // sum of all stored lengths. Entry offsets count from there, not from the start of the
        // file.
        var dataStart = bytes.Length - entries.Sum(e => e.StoredLength);
        // XOR with a value other than zero always changes the byte. The table is untouched, so the
        // bundle still opens and only this entry's own checksum fails.
        bytes[dataStart + wav.Offset + 50] ^= 0x55;

        using var stream = new MemoryStream(bytes);
        var bundle = AssetBundle.LoadFromStream(stream)!;
        Assert.Null(bundle.LoadAsset<AudioClip>("click.wav"));
        Assert.Contains("Failed to load asset 'click.wav' from bundle 'ui/login.korva3d': Asset 'click.wav' of bundle 'ui/login.korva3d': the data is damaged (checksum mismatch)", Errors());
        Assert.NotNull(bundle.LoadAsset<Texture>("icon.png"));
    }

    [Fact]
    public void Loaded_list_refuses_a_second_bundle_of_the_same_name_and_forgets_unloaded_ones()
    {
        using var s1 = new MemoryStream(SampleBundle("a"));
        using var s2 = new MemoryStream(SampleBundle("a"));
        using var s3 = new MemoryStream(SampleBundle("b"));
        var a = AssetBundle.LoadFromStream(s1)!;
        // The names clash even though the streams differ: the name written inside the bundle is
        // what counts.
        Assert.Null(AssetBundle.LoadFromStream(s2));
        Assert.Contains("Failed to load bundle 'stream': a bundle named 'a' is already loaded.", Errors());
        var b = AssetBundle.LoadFromStream(s3)!;
        Assert.Equal(["a", "b"], AssetBundle.GetAllLoadedAssetBundles().Select(x => x.Name));
        Assert.Same(b, AssetBundle.GetLoaded("b"));
        // Names are matched with case, so "B" does not find "b".
        Assert.Null(AssetBundle.GetLoaded("B"));

        a.Unload(false);
        Assert.Equal(["b"], AssetBundle.GetAllLoadedAssetBundles().Select(x => x.Name));
        // The texture had not been loaded before the unload, so it would have to be read now, and
        // an unloaded bundle refuses that with an error.
        Assert.Null(a.LoadAsset<Texture>("icon.png"));
        Assert.Contains(Errors(), e => e.Contains("the bundle has been unloaded", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_destroys_loaded_assets_only_when_asked(bool unloadAll)
    {
        var path = WriteFile("b.bundle", SampleBundle());
        var bundle = AssetBundle.LoadFromFile(path)!;
        var texture = bundle.LoadAsset<Texture>("icon.png")!;
        bundle.Unload(unloadAll);
        // Unload(false) lets go of the bundle but leaves its assets alive for whoever still uses
        // them; Unload(true) destroys them as well.
        Assert.Equal(unloadAll, texture.IsDestroyed);

        // The owned file stream was closed: the file can be replaced.
        File.WriteAllBytes(path, [1]);
    }

    [Fact]
    public void Asynchronous_loads_finish_on_later_frames_through_the_main_thread()
    {
        var path = WriteFile("b.bundle", SampleBundle());
        var open = AssetBundle.LoadFromFileAsync(path);
        // The request is never done on return, so callers have time to attach a Completed handler.
        Assert.False(open.IsDone);
        var threads = new List<bool>();
        open.Completed += _ => threads.Add(MainThread.IsCurrent);
        RunUntil(() => open.IsDone);
        var bundle = open.AssetBundle!;
        // A list with the single value true proves two things: the handler ran once, and it ran on
        // the main thread.
        Assert.Equal([true], threads);
        Assert.Same(bundle, AssetBundle.GetLoaded("ui/login.korva3d"));

        // Asking for EngineObject accepts any kind. For icon.png this gives the texture and not
        // the sprite, because the first matching kind wins.
        var requests = new[] { "click.wav", "icon.png", "missing", "main.lua.bytes" }
            .Select(n => bundle.LoadAssetAsync<EngineObject>(n)).ToArray();
        var order = new List<int>();
        for (var i = 0; i < requests.Length; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy each
            // handler would add the final value, 4.
            var index = i;
            requests[i].Completed += _ => order.Add(index);
        }

        RunUntil(() => requests.All(r => r.IsDone));
        Assert.IsType<AudioClip>(requests[0].Asset);
        Assert.IsType<Texture>(requests[1].Asset);
        Assert.Null(requests[2].Asset);
        Assert.Same(bundle.LoadAsset<TextAsset>("main.lua.bytes"), requests[3].Asset);
        // Existing assets must complete in the order they were requested. The missing one, index
        // 2, is filtered out because its place in that order is left open.
        Assert.Equal(3, order.Count(i => i != 2));
        Assert.Equal([0, 1, 3], order.Where(i => i != 2));
    }

    [Fact]
    public void Asynchronous_open_of_a_bad_file_completes_with_no_bundle()
    {
        var path = WriteFile("bad.bundle", [1, 2, 3]);
        var open = AssetBundle.LoadFromFileAsync(path);
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(Root, "none.bundle"));
        RunUntil(() => open.IsDone && missing.IsDone);
        Assert.Null(open.AssetBundle);
        Assert.Null(missing.AssetBundle);
        // The two failures, a file of three bytes and a path that does not exist, each log one
        // error that quotes the full path. Both requests still finish, so a caller waiting on
        // IsDone is not stuck.
        Assert.Equal(2, Errors().Count(e => e.StartsWith("Failed to load bundle '" + Root, StringComparison.Ordinal)));
    }

    [Fact]
    public void An_asset_load_after_the_caller_closed_the_stream_fails_with_an_error()
    {
        // Closed by hand in the middle of the test, hence no using declaration.
        var stream = new MemoryStream(SampleBundle());
        var bundle = AssetBundle.LoadFromStream(stream)!;
        Assert.NotNull(bundle.LoadAsset<TextAsset>("main.lua.bytes"));
        stream.Dispose();
        // The texture was not loaded before, so it needs the closed stream and fails. The text
        // below was, and comes from memory.
        Assert.Null(bundle.LoadAsset<Texture>("icon.png"));
        Assert.Contains(Errors(), e => e.StartsWith("Failed to load asset 'icon.png' from bundle 'ui/login.korva3d'", StringComparison.Ordinal));
        Assert.NotNull(bundle.LoadAsset<TextAsset>("main.lua.bytes"));
    }

    [Fact]
    public void Ogg_sounds_decode()
    {
        var w = new BundleWriter("sounds");
        w.AddAudio("tone.ogg", File.ReadAllBytes(FixturePath("tone.ogg")));
        using var stream = new MemoryStream(w.ToArray());
        var clip = AssetBundle.LoadFromStream(stream)!.LoadAsset<AudioClip>("tone.ogg")!;
        Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
        // The length is held to a range instead of an exact sample count: at 22050 Hz, 0.24 to
        // 0.26 seconds is 5292 to 5733 samples.
        Assert.InRange(clip.Length, 0.24f, 0.26f);
        Assert.True(clip.Samples.Max() > 8000, "the 440 Hz tone was written at about a third of full scale");
    }

    [Fact]
    public void Data_assets_keep_lists_of_records_and_references()
    {
        var w = new BundleWriter("data");
        w.AddTexture("cover.png", Png(2, 2));
        var catalogue = new Catalogue { title = "list" };
        catalogue.rows.Add(new Catalogue.Row { key = "Assets/ResAB/ui/a.prefab", value = "ui.korva3d" });
        catalogue.rows.Add(new Catalogue.Row { key = "Assets/ResAB/ui/b.png", value = "img.korva3d" });
        var cover = new Texture(2, 2);
        // Marks a blank texture as standing for cover.png in the bundle "data". The writer records
        // that reference, and on loading it resolves to the bundle's real texture. The bundle name
        // has to match the writer's.
        AssetReference.Assign(cover, new AssetReference("data", "cover.png", AssetKind.Texture));
        catalogue.cover = cover;
        w.AddData("bundlelist", catalogue);
        using var stream = new MemoryStream(w.ToArray());
        var bundle = AssetBundle.LoadFromStream(stream)!;
        var loaded = bundle.LoadAsset<Catalogue>("bundlelist")!;
        Assert.Equal("list", loaded.title);
        Assert.Equal([("Assets/ResAB/ui/a.prefab", "ui.korva3d"), ("Assets/ResAB/ui/b.png", "img.korva3d")], loaded.rows.Select(r => (r.key, r.value)));
        Assert.Same(bundle.LoadAsset<Texture>("cover.png"), loaded.cover);
        Assert.Same(loaded, bundle.LoadAsset<DataAsset>("bundlelist"));
    }

    [Fact]
    public void Manifest_answers_complete_dependencies_and_hashes()
    {
        var h = Hash128.Parse("00112233445566778899aabbccddeeff");
        var manifest = AssetBundleManifest.Create([
            new("a", ["b", "c"], h),
            new("b", ["d"], default),
            new("c", ["d", "b"], default),
            new("d", [], default),
            new("x", ["y"], default),
            new("y", ["x"], default),
        ]);
        var w = new BundleWriter("StreamingAssets");
        w.AddManifest(manifest);
        using var stream = new MemoryStream(w.ToArray());
        var loaded = AssetBundle.LoadFromStream(stream)!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["a", "b", "c", "d", "x", "y"], loaded.GetAllAssetBundles());
        // Dependencies come before what needs them. For a, the walk enters b, which needs d,
        // giving d then b; c adds only itself, as d and b are already listed.
        Assert.Equal(["d", "b", "c"], loaded.GetAllDependencies("a"));
        Assert.Equal(["b", "c"], loaded.GetDirectDependencies("a"));
        // x and y depend on each other. The walk still ends, and a bundle is not listed among its
        // own dependencies.
        Assert.Equal(["y"], loaded.GetAllDependencies("x"));
        Assert.Empty(loaded.GetAllDependencies("d"));
        // An unknown name gives an empty list, the same as a bundle without dependencies; the hash
        // lookup below likewise gives an invalid hash and does not throw.
        Assert.Empty(loaded.GetAllDependencies("unknown"));
        Assert.Equal(h, loaded.GetAssetBundleHash("a"));
        Assert.Equal("00112233445566778899aabbccddeeff", loaded.GetAssetBundleHash("a").ToString());
        Assert.False(loaded.GetAssetBundleHash("nope").IsValid);
        // A dependency must itself be listed in the manifest, so a misspelt name fails when the
        // manifest is made and not when a game loads it.
        Assert.Throws<ArgumentException>(() => AssetBundleManifest.Create([new("a", ["zz"], default)]));
    }
}
