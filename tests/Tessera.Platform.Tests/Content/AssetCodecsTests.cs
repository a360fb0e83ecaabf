/*
 * Checks that every asset kind has a codec and survives a trip through a written bundle, and that
 * loads by name and type pick the right entry. The table s_cases holds, for each kind, how to
 * write one entry and how to check the loaded object; the round-trip theory runs it for each enum
 * value, so a kind without a case fails. A hand-made bundle in hex pins the file layout and is
 * patched to show that an unknown kind is refused. The static constructor registers the content
 * types that the templates and data assets use, before any test builds a bundle.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Content.Codecs;
using Tessera.Platform.Engine;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.Tests.Content;

public sealed class AssetCodecsTests : ContentFixture
{
    // The documented one-entry bundle: "x" holding the text entry "a" with the bytes "hi".
    private static readonly byte[] s_handBuilt = Convert.FromHexString(
        "5442554e010000000e00000025cb3d082e0000000000000002000000000000000178010161010000020"
        + "2ac2a93d86869");

    /// <summary>
    /// Each one-letter string takes two bytes here, a length and the letter, so the kind sits at 32
    /// + 2 + 1 + 2 = 37. Changing a name in the hex moves this offset.
    /// </summary>
    private const int KindOffset = 37; // header 32, then str "x", the count, str "a"

    /// <summary>
    /// Field initialisers run before this body, but s_cases holds only lambdas, so no Catalogue or
    /// ThreadProbe is built before its type is registered.
    /// </summary>
    static AssetCodecsTests()
    {
        ContentTypes.Register<Catalogue>();
        ContentTypes.Register<Holder>();
        ContentTypes.Register<ThreadProbe>();
    }

    /// <summary>Per kind: how a bundle gets one entry of it, the entry's name, the storage the codec picks (null: by size) and a check of what loads.</summary>
    private static readonly Dictionary<AssetKind, (Action<BundleWriter> Add, string Name, EntryCompression? Stored, Action<object> Check)> s_cases = new()
    {
        [AssetKind.Text] = (w => w.AddText("t.bytes", Encoding.UTF8.GetBytes(new string('a', 200))), "t.bytes", EntryCompression.Deflate,
            o => Assert.Equal(200, ((TextAsset)o).Text.Length)),
        [AssetKind.Texture] = (w => w.AddTexture("p.png", Png(3, 2)), "p.png", EntryCompression.None,
            o => Assert.Equal((3, 2), (((Texture)o).Width, ((Texture)o).Height))),
        [AssetKind.Sprite] = (w =>
        {
            // A sprite entry names its texture, so the bundle needs both. The check reads a
            // texture width of 3 through the sprite, which proves that the name was resolved.
            w.AddTexture("p.png", Png(3, 2));
            w.AddSprite("s", "p.png", new PixelRect(1, 0, 2, 1), new Vector2(0.5f, 0f));
        }, "s", null, o => Assert.Equal((new PixelRect(1, 0, 2, 1), 3), (((Sprite)o).Rect, ((Sprite)o).Texture.Width))),
        [AssetKind.Audio] = (w => w.AddAudio("tone.ogg", File.ReadAllBytes(FixturePath("tone.ogg"))), "tone.ogg", EntryCompression.None,
            o => Assert.Equal(22050, ((AudioClip)o).Frequency)),
        [AssetKind.Template] = (w => w.AddTemplate("r.prefab", Probed("Root")), "r.prefab", null,
            o => Assert.Equal(("Root", true), (((SceneObject)o).Name, ((SceneObject)o).GetComponent<ThreadProbe>()!.BuiltOnMainThread))),
        [AssetKind.Scene] = (w => w.AddScene("Scenes/Level.scene", [new SceneObject("World"), new SceneObject("Hud")]), "Scenes/Level.scene", null,
            o => Assert.Equal(["World", "Hud"], ((Scene)o).Roots.Select(r => r.Name))),
        [AssetKind.Data] = (w => w.AddData("d.asset", new Catalogue { title = "cat" }), "d.asset", null,
            o => Assert.Equal(("cat", true), (((Catalogue)o).title, ((Catalogue)o).BuiltOnMainThread))),
        [AssetKind.Manifest] = (w => w.AddManifest(AssetBundleManifest.Create([new("a", [], default)])), AssetBundleManifest.AssetName, null,
            o => Assert.Equal(["a"], ((AssetBundleManifest)o).GetAllAssetBundles())),
    };

    /// <summary>
    /// Builds a template root whose ThreadProbe lets the check see, after loading, that the
    /// component was built on the main thread.
    /// </summary>
    private static SceneObject Probed(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent<ThreadProbe>();
        return root;
    }

    /// <summary>
    /// Taken from the enum and not from the keys of s_cases, so that a newly added kind is tested
    /// even when nobody wrote a case for it.
    /// </summary>
    public static TheoryData<AssetKind> Kinds => [.. Enum.GetValues<AssetKind>()];

    [Fact]
    public void Every_kind_has_exactly_one_codec_and_loadable_types_are_unambiguous()
    {
        // The sequences are compared in order, so a missing codec, a duplicate or one listed out
        // of enum order all fail here.
        Assert.Equal(Enum.GetValues<AssetKind>(), AssetCodecs.All.Select(c => c.Kind));
        foreach (var kind in Enum.GetValues<AssetKind>())
        {
            Assert.Equal(kind, AssetCodecs.For(kind).Kind);
        }

        foreach (var codec in AssetCodecs.All.Where(c => c.IsLoadable))
        {
            // If two loadable codecs declared the same asset type, the lookup could return only
            // one of them and the other would fail this check.
            Assert.Same(codec, AssetCodecs.ForType(codec.AssetType));
        }

        // The kinds run from 1 to 8, so 9 and 0 are the nearest values outside the range. TryGet
        // reports a miss by returning false, For by throwing.
        Assert.False(AssetCodecs.TryGet((AssetKind)9, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => AssetCodecs.For(0));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_round_trips_through_its_codec(AssetKind kind)
    {
        Assert.True(s_cases.TryGetValue(kind, out var c), "no round-trip case for the kind " + kind);
        var codec = AssetCodecs.For(kind);
        var writer = new BundleWriter("kinds");
        c.Add(writer);
        var bundle = AssetBundle.LoadFromStream(new MemoryStream(writer.ToArray()))!;
        // Single also fails if the case wrote two entries of the kind. Helper entries, such as the
        // sprite's texture, are of another kind and do not count.
        var entry = bundle.Entries.Single(e => e.Kind == kind);
        Assert.Equal(c.Name, entry.Name);
        if (c.Stored is { } stored)
        {
            Assert.Equal(stored, entry.Compression);
        }
        else
        {
            // Small payloads are stored; deflate is kept only where it saves bytes.
            Assert.True(entry.Compression == EntryCompression.None || (entry.RawLength >= 64 && entry.StoredLength < entry.RawLength));
        }

        // A kind that is not loadable gives null from LoadAsset without logging an error, and is
        // opened through the scene manager instead. The early return skips the checks on caching
        // and references, which apply to loaded assets.
        if (!codec.IsLoadable)
        {
            Assert.Null(bundle.LoadAsset(c.Name));
            var open = SceneManager.LoadSceneAsync(SceneManager.ShortName(c.Name));
            RunUntil(() => open.IsDone);
            c.Check(open.Scene!);
            Assert.Empty(Errors());
            return;
        }

        // Through the loader thread first, so the kind's prepare and realise run apart.
        var request = bundle.LoadAssetAsync(c.Name, codec.AssetType);
        RunUntil(() => request.IsDone);
        var loaded = request.Asset!;
        // A subclass is accepted because a codec may name a base type, as when a data asset comes
        // back as a Catalogue.
        Assert.IsType(codec.AssetType, loaded, exactMatch: false);
        c.Check(loaded);
        // Loading again, with or without the type, must return the very object the asynchronous
        // request made, not a second copy.
        Assert.Same(loaded, bundle.LoadAsset(c.Name, codec.AssetType));
        Assert.Same(loaded, bundle.LoadAsset(c.Name));
        // A loaded asset remembers its bundle, entry name and kind, which is what lets other
        // content refer to it.
        Assert.Equal(new AssetReference("kinds", c.Name, kind), AssetReference.Of(loaded));
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData(".png", AssetKind.Texture)]
    [InlineData(".wav", AssetKind.Audio)]
    [InlineData(".ogg", AssetKind.Audio)]
    [InlineData(".prefab", AssetKind.Template)]
    [InlineData(".scene", AssetKind.Scene)]
    [InlineData(".asset", AssetKind.Data)]
    [InlineData(".txt", AssetKind.Text)]
    [InlineData(".bytes", AssetKind.Text)]
    [InlineData("", AssetKind.Text)]
    public void A_source_file_is_filed_under_the_kind_that_claims_its_extension(string extension, AssetKind kind) =>
        Assert.Equal(kind, AssetCodecs.ForSourceFile(extension).Kind);

    [Fact]
    public void A_load_gets_what_its_type_asks_for_from_the_entries_of_that_name()
    {
        var w = new BundleWriter("answers");
        w.AddTexture("icon.png", Png(4, 2));
        var root = new SceneObject("Root");
        root.AddComponent<Holder>();
        w.AddTemplate("panel.prefab", root);
        // The same name is used for a template and a text on purpose: only the requested type can
        // tell the two entries apart.
        w.AddText("panel.prefab", [1]);
        var bundle = AssetBundle.LoadFromStream(new MemoryStream(w.ToArray()))!;

        // A texture without a sprite entry answers as one whole sprite, kept with the texture.
        var sprite = bundle.LoadAsset<Sprite>("icon.png")!;
        Assert.Same(bundle.LoadAsset<Texture>("icon.png"), sprite.Texture);
        Assert.Equal((new PixelRect(0, 0, 4, 2), new Vector2(0.5f, 0.5f)), (sprite.Rect, sprite.Pivot));
        // The name without its extension finds the same entry, and gives the cached sprite instead
        // of a new one.
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("icon"));
        // The reference keeps the kind Texture, because the bundle has no sprite entry that it
        // could point to.
        Assert.Equal(new AssetReference("answers", "icon.png", AssetKind.Texture), AssetReference.Of(sprite));

        // A component comes from the template's root; the general kind takes the first kind in order.
        Assert.Same(bundle.LoadAsset<SceneObject>("panel.prefab"), bundle.LoadAsset<Holder>("panel")!.SceneObject);
        Assert.IsType<TextAsset>(bundle.LoadAsset("panel.prefab"));
        // Asking for a kind the name does not have, or for a type that is no asset at all, gives
        // null and logs nothing, as the check on Errors() confirms.
        Assert.Null(bundle.LoadAsset<AudioClip>("icon.png"));
        Assert.Null(bundle.LoadAsset<string>("panel.prefab"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void An_unknown_kind_in_the_table_of_contents_is_refused_by_name()
    {
        // The hand-built bytes are what the writer makes, and load as they are.
        var writer = new BundleWriter("x");
        writer.AddText("a", "hi"u8.ToArray());
        Assert.Equal(s_handBuilt, writer.ToArray());
        Assert.Equal("hi", AssetBundle.LoadFromStream(new MemoryStream(s_handBuilt))!.LoadAsset<TextAsset>("a")!.Text);

        var bytes = (byte[])s_handBuilt.Clone();
        bytes[KindOffset] = 9;
        // The table checksum at offset 12 covers the 14 table bytes after the 32-byte header. It
        // must be computed again after the patch, or the reader would report a damaged table
        // before it ever looked at the kind.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), Crc32.HashToUInt32(bytes.AsSpan(32, 14)));

        var e = Assert.Throws<ContentFormatException>(() => AssetBundle.ReadTableOfContents(new MemoryStream(bytes)));
        Assert.Contains("entry 'a' has unknown kind 9 (this build reads kinds 1, 2, 3, 4, 5, 6, 7, 8)", e.Message, StringComparison.Ordinal);
        // ReadTableOfContents throws, while LoadFromStream turns the same failure into null and a
        // logged error, naming the bundle 'stream'.
        Assert.Null(AssetBundle.LoadFromStream(new MemoryStream(bytes)));
        Assert.Contains(Errors(), l => l.StartsWith("Failed to load bundle 'stream'", StringComparison.Ordinal) && l.Contains("unknown kind 9", StringComparison.Ordinal));

        Assert.Throws<ArgumentOutOfRangeException>(() => writer.Add("b", (AssetKind)9, [1]));
    }
}
