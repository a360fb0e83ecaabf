/*
 * Damages bundles at random, with a fixed seed, and loads whatever still opens, to show that bad
 * input never throws out of the loader. Seed builds one bundle with many kinds of content and a
 * list of the raw payloads. The test first damages the whole file 1500 times, then 3000 times
 * damages one payload and wraps it in a freshly written bundle, so that the codecs are reached as
 * well as the container parser. Exercise opens each result, loads everything in it and counts
 * successes, and the totals prove that both paths got past the first checks.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Content.Codecs;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.Tests.Content;

/// <summary>
/// Bounded fuzzing of the bundle reader: damaged files and damaged payloads must end in a logged error or a
/// loaded asset, never an exception out of the loader, a crash or a hang.
/// </summary>
public sealed class BundleFuzzTests : ContentFixture
{
    static BundleFuzzTests()
    {
        ContentTypes.Register<Holder>();
        ContentTypes.Register<Catalogue>();
    }

    /// <summary>
    /// Returns the intact bundle along with payloads that can be damaged one at a time. No payload
    /// may be empty, because Mutate picks byte positions inside it.
    /// </summary>
    private static (byte[] Bundle, List<(string Name, AssetKind Kind, byte[] Payload)> Payloads) Seed()
    {
        var w = new BundleWriter("fuzz");
        w.AddText("t.bytes", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("local x = 1\n", 20))));
        w.AddTexture("p.png", Png(3, 2));
        // Shares its name with the texture, so a load by name has to choose between two entries.
        w.AddSprite("p.png", "p.png", new PixelRect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        w.AddAudio("s.wav", Wav(40, 2));
        w.AddAudio("o.ogg", File.ReadAllBytes(FixturePath("tone.ogg")));
        var root = SceneObject.CreateTemplate("Root");
        var child = SceneObject.CreateTemplate("Child");
        child.Transform.SetParent(root.Transform, false);
        var h = root.AddComponent<Holder>();
        h.Count = 3;
        h.Words = ["a", "b"];
        h.Path = [new Point { X = 1 }];
        // Target and Peer point at the child's transform and component, so the encoded hierarchy
        // contains links between objects that damage can break.
        h.Target = child.Transform;
        h.Peer = child.AddComponent<Holder>();
        w.AddTemplate("r.prefab", root);
        w.AddScene("Level.scene", [root]);
        var data = new Catalogue { title = "t" };
        data.rows.Add(new Catalogue.Row { key = "k", value = "v" });
        w.AddData("d", data);
        w.AddManifest(AssetBundleManifest.Create([new("a", ["b"], default), new("b", [], default)]));

        var payloads = new List<(string, AssetKind, byte[])>
        {
            ("t.bytes", AssetKind.Text, Encoding.UTF8.GetBytes("x")),
            ("p.png", AssetKind.Texture, Png(3, 2)),
            ("p.png", AssetKind.Sprite, SpriteAssetCodec.Encode("p.png", new PixelRect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), default, 100)),
            ("s.wav", AssetKind.Audio, Wav(40, 2)),
            ("o.ogg", AssetKind.Audio, File.ReadAllBytes(FixturePath("tone.ogg"))),
            ("r.prefab", AssetKind.Template, HierarchyCodec.Encode([root], "fuzz", null)),
            ("Level.scene", AssetKind.Scene, HierarchyCodec.Encode([root], "fuzz", null)),
            ("d", AssetKind.Data, DataCodec.Encode(data, "fuzz", null)),
            (AssetBundleManifest.AssetName, AssetKind.Manifest, AssetBundleManifest.Create([new("a", ["b"], default), new("b", [], default)]).Encode()),
        };
        return (w.ToArray(), payloads);
    }

    [Fact]
    public void Damaged_files_and_payloads_never_escape_the_loader()
    {
        var (bundle, payloads) = Seed();
        // The fixed seed replays the same damage on each run, so a failure can be repeated. Adding
        // or removing a random draw changes all the cases after it.
        var random = new Random(20261222);
        var console = Log.ConsoleEnabled;
        // Most rounds may log errors, which would flood the console. The switch is shared static
        // state, so the finally block puts the earlier value back even when an assertion or load
        // throws.
        Log.ConsoleEnabled = false;
        var clock = Stopwatch.StartNew();
        int opened = 0, assets = 0;
        try
        {
            for (var i = 0; i < 1500; i++)
            {
                var damaged = MutateFile(bundle, random);
                var (o, a) = Exercise(damaged);
                opened += o;
                assets += a;
            }

            for (var i = 0; i < 3000; i++)
            {
                var (name, kind, payload) = payloads[random.Next(payloads.Count)];
                var w = new BundleWriter("fuzz");
                // The sprite payload refers to p.png, so an undamaged texture goes in beside it;
                // otherwise even an intact sprite would have nothing to resolve.
                if (kind == AssetKind.Sprite)
                {
                    w.AddTexture("p.png", Png(3, 2));
                }

                // The writer computes its checksums over the bytes it is given, here already
                // damaged, so the entry passes as intact and the damage reaches the codec.
                w.Add(name, kind, Mutate(payload, random), EntryCompression.None);
                var (o, a) = Exercise(w.ToArray());
                opened += o;
                assets += a;
            }
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }

        // Both paths were reached: some damaged files still open, some damaged payloads still decode.
        Assert.True(opened > 3000, "opened " + opened);
        Assert.True(assets > 100, "loaded " + assets);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "fuzzing took " + clock.Elapsed);
    }

    /// <summary>
    /// Returns (0, 0) for a refused bundle, otherwise 1 and the number of successful loads. A
    /// sprite can count twice, since it is also asked for by name, so the number is not a count of
    /// distinct assets.
    /// </summary>
    private (int Opened, int Assets) Exercise(byte[] file)
    {
        using var stream = new MemoryStream(file);
        var loaded = AssetBundle.LoadFromStream(stream);
        if (loaded is null)
        {
            return (0, 0);
        }

        var count = loaded.LoadAllAssets().Length;
        count += loaded.LoadAsset<Sprite>("p.png") is null ? 0 : 1;
        foreach (var scene in loaded.GetAllScenePaths())
        {
            var opened = SceneManager.LoadScene(SceneManager.ShortName(scene), LoadSceneMode.Additive);
            if (opened is not null)
            {
                count++;
                // Scenes are opened additively, so they would pile up over thousands of rounds if
                // each were not unloaded again.
                Engine.UnloadScene(opened);
            }
        }

        // Frees the bundle's name. A bundle with the name of one still loaded is refused, so
        // without this step later rounds would be turned away before their content was read.
        loaded.Unload(true);
        return (1, count);
    }

    private static byte[] MutateFile(byte[] bundle, Random random)
    {
        var damaged = Mutate(bundle, random);
        // Half the time, make the table checksum fit again so the table parser itself is exercised.
        if (random.Next(2) == 0 && damaged.Length >= 32)
        {
            var tocLength = BinaryPrimitives.ReadUInt32LittleEndian(damaged.AsSpan(8));
            // The length comes from damaged bytes and can be any 32-bit value. A 100-byte file has
            // room for a table of at most 68 bytes; a larger claim is left for the reader to
            // refuse.
            if (tocLength <= damaged.Length - 32)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(damaged.AsSpan(12), Crc32.HashToUInt32(damaged.AsSpan(32, (int)tocLength)));
            }
        }

        return damaged;
    }

    /// <summary>
    /// Returns a damaged copy and leaves the source alone, since the same seed data serves all
    /// rounds. Of the five draws, 0 cuts, 1 inserts, 2 overwrites, and 3 and 4 both flip bits.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = (byte[])source.Clone();
        switch (random.Next(5))
        {
            case 0:
                // Keeps between 0 and Length - 1 bytes, so the result is always shorter and may be
                // empty.
                return bytes[..random.Next(bytes.Length)];
            case 1:
                var extra = new byte[random.Next(1, 64)];
                random.NextBytes(extra);
                var at = random.Next(bytes.Length);
                return [.. bytes[..at], .. extra, .. bytes[at..]];
            case 2:
                // Overwrite a small integer-looking run with extreme values.
                var pos = random.Next(bytes.Length);
                var value = random.Next(3) switch { 0 => 0xFF, 1 => 0x80, _ => 0x00 };
                // The limit is drawn again on each pass, so the run is 1 to 9 bytes long and stops
                // early at the end of the array.
                for (var k = 0; k < random.Next(1, 10) && pos + k < bytes.Length; k++)
                {
                    bytes[pos + k] = (byte)value;
                }

                return bytes;
            default:
                for (var k = random.Next(1, 8); k > 0; k--)
                {
                    // Flips one bit. The same bit can be drawn twice and return to its old value,
                    // so a round may leave the data unchanged.
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }

                return bytes;
        }
    }
}
