/*
 * Checks that values the engine cannot use, and hierarchies that are too deep, lead to a partial
 * load or a refusal while the engine keeps running. Seed builds a template with physics and
 * particle components, Store plants bad values directly in private fields, and HierarchyCodec
 * turns the result into bytes and back. The mutation test damages those bytes before BundleWriter
 * wraps them, so the checksums match and the damage reaches the decoder. The warnings and errors
 * collected by the fixture show what was left out or what failed.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Dynamics;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.Platform.Tests.Content;

/// <summary>Content whose checksums are right but whose values the engine cannot use: a clean load or a clean refusal, never a stopped run.</summary>
public sealed class HostileContentTests : ContentFixture
{
    // Stored fields are written as they are: this is how a content file can hold what no setter takes.
    private static void Store(object owner, string field, object value)
    {
        // Reflection does not return the private fields of a base class, so each type up the chain
        // is asked in turn. If none has the field the method throws, so a renamed field stops the
        // test instead of leaving the value unplanted.
        for (var type = owner.GetType(); type is not null; type = type.BaseType)
        {
            if (type.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic) is { } f)
            {
                f.SetValue(owner, value);
                return;
            }
        }

        throw new MissingFieldException(owner.GetType().Name, field);
    }

    /// <summary>"Crate" (a falling body with a box and a sphere) over "Floor" (a static box), and "Sparks" (particles) under the crate.</summary>
    private static SceneObject Seed()
    {
        var root = SceneObject.CreateTemplate("Crate");
        root.Transform.LocalPosition = new Vector3(0, 3, 0);
        root.AddComponent<Rigidbody>();
        root.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        root.AddComponent<SphereCollider>().Radius = 0.75f;
        var sparks = SceneObject.CreateTemplate("Sparks");
        sparks.Transform.SetParent(root.Transform, false);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.MaxParticles = 50;
        ps.RateOverTime = 100;
        // Floor is a child of Crate like Sparks, so encoding the one root covers the whole tree.
        // Its local height of -4 under a crate at 3 puts it at -1, and it has a collider but no
        // Rigidbody of its own.
        var floor = SceneObject.CreateTemplate("Floor");
        floor.Transform.SetParent(root.Transform, false);
        floor.Transform.LocalPosition = new Vector3(0, -4, 0);
        floor.AddComponent<CapsuleCollider>();
        return root;
    }

    [Fact]
    public void Fields_the_engine_cannot_use_leave_their_component_out_with_a_warning_naming_the_object()
    {
        var root = Seed();
        Store(root.GetComponent<BoxCollider>()!, "_size", new Vector3(float.PositiveInfinity, 1, 1));
        Store(root.GetComponent<Rigidbody>()!, "_mass", float.NaN);
        // This is the name the C# compiler gives the field behind an auto-property, so renaming
        // the property means changing this string.
        Store(root.Transform.Find("Sparks")!.SceneObject.GetComponent<ParticleSystem>()!, "<MaxParticles>k__BackingField", 1_000_000_000);
        Store(root.Transform.Find("Floor")!.SceneObject.GetComponent<CapsuleCollider>()!, "_height", float.NaN);
        var label = SceneObject.CreateTemplate("Label", typeof(RectTransform));
        label.Transform.SetParent(root.Transform, false);
        Store(label.Transform, "_sizeDelta", new Vector2(float.NaN, 10));
        var payload = HierarchyCodec.Encode([root], "hostile", null);

        var loaded = Assert.Single(HierarchyCodec.Decode(payload, "hostile.prefab", static (_, _) => null));

        Assert.Null(loaded.GetComponent<BoxCollider>());
        Assert.Null(loaded.GetComponent<Rigidbody>());
        // The sphere collider was left intact and sits on the same object as two bad components,
        // which shows that one bad component does not take its neighbours with it.
        Assert.NotNull(loaded.GetComponent<SphereCollider>());
        Assert.Null(loaded.Transform.Find("Sparks")!.SceneObject.GetComponent<ParticleSystem>());
        Assert.Null(loaded.Transform.Find("Floor")!.SceneObject.GetComponent<CapsuleCollider>());
        // An object cannot do without its transform, so a bad RectTransform is kept with reset
        // values: the size reads 100 by 100, not the stored NaN by 10.
        Assert.Equal(new Vector2(100, 100), ((RectTransform)loaded.Transform.Find("Label")!).SizeDelta);
        // The comparison is exact and ordered: components in the order they were added to Crate,
        // then the children in sibling order. Reordering Seed or the decoder's checks changes this
        // list.
        string[] expected = [
            "hostile.prefab: the Rigidbody on 'Crate' has an unusable Mass; the component is left out.",
            "hostile.prefab: the BoxCollider on 'Crate' has an unusable Size; the component is left out.",
            "hostile.prefab: the ParticleSystem on 'Sparks' has an unusable MaxParticles; the component is left out.",
            "hostile.prefab: the CapsuleCollider on 'Floor' has an unusable Height; the component is left out.",
            "hostile.prefab: the RectTransform of 'Label' has an unusable SizeDelta; its stored values are reset.",
        ];
        Assert.Equal(expected, Warnings());
        // Nothing is asserted after this; the test passes if the reduced template can be
        // instantiated and survive a frame without an exception.
        EngineObject.Instantiate(loaded);
        Engine.RunFrame();
    }

    [Fact]
    public void A_template_deeper_than_the_limit_is_refused_and_one_at_the_limit_loads()
    {
        var chain = SceneObject.CreateTemplate("c1");
        var deepest = chain;
        // Builds one chain of MaxDepth objects in all, counting the root as depth 1, which is why
        // the deepest copy below reports a Depth equal to the limit.
        for (var i = 2; i <= Transform.MaxDepth; i++)
        {
            var next = SceneObject.CreateTemplate("c" + i);
            next.Transform.SetParent(deepest.Transform, false);
            deepest = next;
        }

        // Encoding "extra" as a second root puts its record after the chain, where a search from
        // the end can find it.
        var extra = SceneObject.CreateTemplate("extra");
        var atLimit = HierarchyCodec.Encode([chain, extra], "deep", null);
        var loaded = HierarchyCodec.Decode(atLimit, "deep.prefab", static (_, _) => null);
        var copy = (SceneObject)EngineObject.Instantiate(loaded[0]);
        Assert.Equal(Transform.MaxDepth, copy.Transform.SelfAndDescendants()[^1].Transform.Depth);

        // The same file with "extra" moved under the deepest object: one level too deep.
        var name = Encoding.UTF8.GetBytes("extra");
        // Takes the last match, which is the name inside the record; the assertion below confirms
        // the two bytes before it, so a change of format fails here and not in a confusing way
        // later.
        var at = atLimit.AsSpan().LastIndexOf(name);
        Assert.Equal([0, (byte)name.Length], atLimit[(at - 2)..at]); // its parent (none) and its name's length
        // The third byte is the root count and drops from 2 to 1, as "extra" is no longer a root.
        // The single parent byte 0 becomes the two bytes E8 07, seven bits each with the low part
        // first: 104 + 7 * 128 = 1000. The copy resumes at the name's length, so the rest is
        // unchanged. The number is written out, so a different MaxDepth needs different bytes
        // here.
        byte[] tooDeep = [.. atLimit[..2], 1, .. atLimit[3..(at - 2)], 0xE8, 0x07, .. atLimit[(at - 1)..]]; // one root; parent 1000
        var refused = Assert.Throws<ContentFormatException>(() => HierarchyCodec.Decode(tooDeep, "deep.prefab", static (_, _) => null));
        Assert.Contains("hierarchy deeper than " + Transform.MaxDepth, refused.Message);
    }

    [Fact]
    public void Mutated_templates_and_scenes_with_valid_checksums_load_cleanly_or_are_refused_cleanly()
    {
        var seed = Seed();
        var payload = HierarchyCodec.Encode([seed], "fuzz", null);
        // A fixed seed repeats the same damage on each run, so a failure can be reproduced and the
        // counts asserted below stay comparable.
        var random = new Random(20270104);
        // The setting is shared by the whole process, so it is saved here and restored in the
        // finally block. Turning it off quiets the console only; the fixture's listener still
        // collects the warnings counted below.
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        int loaded = 0, refused = 0;
        try
        {
            for (var i = 0; i < 2000; i++)
            {
                var damaged = MutateFloats(payload, random);
                // The bundle is written after the damage, so its checksums cover the damaged
                // bytes. The same bytes go in as a template and as a scene, which sends them
                // through both loading paths.
                var writer = new BundleWriter("fuzz");
                writer.Add("r.prefab", AssetKind.Template, damaged, EntryCompression.None);
                writer.Add("Level.scene", AssetKind.Scene, damaged, EntryCompression.None);
                using var stream = new MemoryStream(writer.ToArray());
                var bundle = AssetBundle.LoadFromStream(stream)!;
                var template = bundle.LoadAsset<SceneObject>("r.prefab");
                var scene = SceneManager.LoadScene("Level", LoadSceneMode.Additive);
                // A round counts as refused when either load fails, so the other may have
                // succeeded; its scene is still unloaded below.
                if (template is null || scene is null)
                {
                    refused++;
                }
                else
                {
                    loaded++;
                    var copy = EngineObject.Instantiate(template);

                    // Frames long enough for fixed steps: the physics must take every body or skip it, never stop.
                    Engine.RunFrame();
                    Engine.RunFrame();
                    EngineObject.DestroyImmediate(copy);
                }

                // The scene goes before the bundle, since unloading the bundle with true also
                // takes the assets loaded from it.
                if (scene is not null)
                {
                    Engine.UnloadScene(scene);
                }

                bundle.Unload(true);
            }
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }

        // Every path was reached: whole loads, refusals, and loads that left an unusable component out.
        var leftOut = Warnings().Count(static w => w.EndsWith("; the component is left out.", StringComparison.Ordinal));
        // These floors keep the test from passing when the mutations reach only one outcome, for
        // instance if every payload were refused.
        Assert.True(loaded > 100 && refused > 100 && leftOut > 20, loaded + " loaded, " + refused + " refused, " + leftOut + " components left out");
        // A failed physics step shows up as a logged error and not as an exception here, so the
        // log has to be searched for it.
        Assert.DoesNotContain(Errors(), e => e.StartsWith("Physics step failed", StringComparison.Ordinal));
    }

    /// <summary>Overwrites 4-byte runs with floats the engine cannot use (and some bytes with noise), keeping the length.</summary>
    private static byte[] MutateFloats(byte[] source, Random random)
    {
        // The source is reused for each round, so the damage goes into a copy and does not build
        // up.
        var bytes = (byte[])source.Clone();
        float[] hostile = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -float.MaxValue, 1e38f, 1e-38f, 0f, -1f];
        // The upper bound of Next is exclusive, so this makes one to three edits.
        for (var k = random.Next(1, 4); k > 0; k--)
        {
            // The highest start is Length - 5, so four bytes always fit. Offsets are not aligned
            // to fields, so an edit may also hit counts, lengths or names.
            var at = random.Next(bytes.Length - 4);
            if (random.Next(4) == 0)
            {
                // One edit in four, on average, flips a single bit instead of writing a float.
                bytes[at] ^= (byte)(1 << random.Next(8));
            }
            else
            {
                BitConverter.TryWriteBytes(bytes.AsSpan(at), hostile[random.Next(hostile.Length)]);
            }
        }

        return bytes;
    }
}
