/*
 * Checks that object templates and scenes written through BundleWriter come back from a loaded
 * AssetBundle with their structure, field values and references intact. Template tests mostly
 * build a hierarchy with BuildPanel, turn the writer into bytes, reopen them through Load and
 * compare what LoadAsset gives. Scene tests open the bytes of SceneBundle and then ask
 * SceneManager for the scene by name, running frames with RunUntil until the operation is done. An
 * opened bundle stays registered outside the test's own variables, so references and scene names
 * resolve only while the bundle that holds them is loaded.
 */
using System.Numerics;
using System.Text;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.Tests.Content;

public sealed class TemplateAndSceneTests : ContentFixture
{
    /// <summary>
    /// Registration has to come before anything is written or loaded, because the writer refuses a
    /// component type that ContentTypes does not know. A static constructor runs once, ahead of the
    /// first test. NeverRegistered is kept out of this list on purpose, as one test needs the
    /// refusal.
    /// </summary>
    static TemplateAndSceneTests()
    {
        ContentTypes.Register<Holder>();
        ContentTypes.Register<Unregistered>();
    }

    /// <summary>Root "Panel" with a Holder; child "Button" with a Holder pointing back; grandchild "Label".</summary>
    private static SceneObject BuildPanel(Texture? picture = null, SceneObject? prefab = null)
    {
        // Nearly every value set below differs from its type's default, so a field lost on the way
        // shows up as a zero, null or empty value in the assertions.
        var root = SceneObject.CreateTemplate("Panel");
        root.Tag = "Ui";
        root.Layer = 5;
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var button = SceneObject.CreateTemplate("Button");
        button.Transform.SetParent(root.Transform, false);
        button.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var label = SceneObject.CreateTemplate("Label");
        label.Transform.SetParent(button.Transform, false);
        label.SetActive(false);

        var a = root.AddComponent<Holder>();
        var b = button.AddComponent<Holder>();
        b.Enabled = false;
        a.Count = 7;
        a.Speed = 1.5f;
        // The accented letter takes two bytes in UTF-8, so a text length that mixed up characters
        // and bytes would spoil this value or those after it.
        a.Label = "héllo";
        a.Offset = new Vector3(4, 5, 6);
        a.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        a.Mode = Kind.Slow;
        a.Numbers = [1, -2, 3];
        a.Words = ["x", "y"];
        // The root's component points down at a grandchild, a child object and the child's
        // component, while b.Peer points back up. Loading therefore has to cope with references to
        // objects further down the tree and with a cycle between a and b.
        a.Target = label.Transform;
        a.Other = button;
        a.Peer = b;
        a.Picture = picture;
        a.Prefab = prefab;
        a.Spot = new Point { X = 3, Y = 4 };
        // One point sets only X and the other only Y, so the expected pairs (1, 0) and (0, 2)
        // reveal swapped members as well as swapped items.
        a.Path = [new Point { X = 1 }, new Point { Y = 2 }];
        // These three lines cover fields that are treated differently: Hidden must come back as
        // 42, while Skipped and the value given to SetNotStored must come back as 0.
        a.Hidden = 42;
        a.Skipped = 9;
        a.SetNotStored(11);
        b.Peer = a;
        b.Count = 1;
        return root;
    }

    /// <summary>
    /// Takes the writer's finished bytes and opens them from memory, so a test needs no file. The
    /// bundle is left loaded, which is what lets a bundle opened later resolve references into it.
    /// </summary>
    private AssetBundle Load(BundleWriter writer)
    {
        var stream = new MemoryStream(writer.ToArray());
        return AssetBundle.LoadFromStream(stream)!;
    }

    [Fact]
    public void Template_keeps_hierarchy_components_copied_fields_and_references()
    {
        var images = new BundleWriter("images");
        images.AddTexture("pic.png", Png(3, 3));
        var imageBundle = Load(images);
        // The picture has to come from a loaded bundle: that gives it an address, 'pic.png' in
        // 'images', which the panel's bundle stores and looks up again on loading.
        var picture = imageBundle.LoadAsset<Texture>("pic.png")!;

        var w = new BundleWriter("ui");
        w.AddTemplate("Panel.prefab", BuildPanel(picture));
        var template = Load(w).LoadAsset<SceneObject>("Panel.prefab")!;

        Assert.True(template.IsTemplate);
        Assert.Equal(("Panel", "Ui", 5), (template.Name, template.Tag, template.Layer));
        Assert.Equal(new Vector3(1, 2, 3), template.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), template.Transform.LocalScale);
        var button = template.Transform.Find("Button")!;
        var label = template.Transform.Find("Button/Label")!;
        // The dot product of two unit quaternions is 1 when they are the same rotation, so a value
        // just under 1 leaves room for float rounding.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), button.LocalRotation) > 0.9999f);
        Assert.False(label.SceneObject.ActiveSelf);

        var a = template.GetComponent<Holder>()!;
        var b = button.SceneObject.GetComponent<Holder>()!;
        Assert.False(b.Enabled);
        Assert.Equal((7, 1.5f, "héllo", Kind.Slow), (a.Count, a.Speed, a.Label, a.Mode));
        Assert.Equal(new Vector3(4, 5, 6), a.Offset);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), a.Tint);
        Assert.Equal([1, -2, 3], a.Numbers);
        Assert.Equal(["x", "y"], a.Words);
        Assert.Equal((3, 4), (a.Spot.X, a.Spot.Y));
        Assert.Equal([(1, 0), (0, 2)], a.Path.Select(p => (p.X, p.Y)));
        Assert.Equal(42, a.Hidden);
        Assert.Equal(0, a.Skipped);
        Assert.Equal(0, a.NotStored);

        // References inside the hierarchy point at the loaded copies; asset references at the loaded asset.
        Assert.Same(label, a.Target);
        Assert.Same(button.SceneObject, a.Other);
        Assert.Same(b, a.Peer);
        Assert.Same(a, b.Peer);
        Assert.Same(picture, a.Picture);
        // A reference that cannot be resolved leaves a warning, so an empty list confirms that
        // each one found its object.
        Assert.Empty(Warnings());

        // An instance runs its creation handler with the fields already set.
        var instance = EngineObject.Instantiate(template);
        var live = instance.GetComponent<Holder>()!;
        Assert.Equal(7, live.SeenCountAtCreate);
        Assert.Same(instance.Transform.Find("Button")!.SceneObject.GetComponent<Holder>(), live.Peer);
    }

    [Fact]
    public void Templates_load_asynchronously_as_the_same_object_a_synchronous_load_gives()
    {
        var w = new BundleWriter("ui");
        w.AddTemplate("Panel.prefab", BuildPanel());
        var bundle = Load(w);
        // Both loads are started before either has finished, and one asks for the object while the
        // other asks for a component on it. They must still share a single template, which the
        // later synchronous load returns too.
        var first = bundle.LoadAssetAsync<SceneObject>("Panel.prefab");
        var component = bundle.LoadAssetAsync<Holder>("Panel.prefab");
        RunUntil(() => first.IsDone && component.IsDone);
        var template = Assert.IsType<SceneObject>(first.Asset);
        Assert.Equal(7, template.GetComponent<Holder>()!.Count);
        Assert.Same(template.GetComponent<Holder>(), component.Asset);
        Assert.Same(template, bundle.LoadAsset<SceneObject>("Panel.prefab"));

        // Passing true also destroys the assets loaded from the bundle, so the template held here
        // is dead afterwards.
        bundle.Unload(true);
        Assert.True(template.IsDestroyed);
    }

    [Fact]
    public void Same_sources_give_the_same_template_bytes()
    {
        // Builds a fresh hierarchy and a fresh writer on each call, so equal bytes mean that the
        // output does not depend on object identity or on anything left over from the first build.
        byte[] Build()
        {
            var w = new BundleWriter("ui");
            w.AddTemplate("Panel.prefab", BuildPanel());
            return w.ToArray();
        }

        Assert.Equal(Build(), Build());
    }

    [Fact]
    public void A_reference_into_a_bundle_that_is_not_loaded_is_left_empty_with_a_warning()
    {
        var images = new BundleWriter("images");
        images.AddTexture("pic.png", Png(3, 3));
        var imageBundle = Load(images);
        var picture = imageBundle.LoadAsset<Texture>("pic.png")!;
        var w = new BundleWriter("ui");
        w.AddTemplate("Panel.prefab", BuildPanel(picture));
        var bytes = w.ToArray();
        // The order matters: the bytes already name 'images', and unloading it before the panel is
        // loaded is what makes the lookup miss.
        imageBundle.Unload(false);

        // Asking for Holder instead of SceneObject gives the component on the template's root. Its
        // Count of 7 shows that a missing reference costs only that one field.
        var template = AssetBundle.LoadFromStream(new MemoryStream(bytes))!.LoadAsset<Holder>("Panel.prefab")!;
        Assert.Null(template.Picture);
        Assert.Equal(7, template.Count);
        Assert.Contains("Bundle 'ui' refers to 'pic.png' of bundle 'images', which is not loaded; the reference is left empty.", Warnings());
    }

    [Fact]
    public void A_template_may_refer_to_another_template()
    {
        var w = new BundleWriter("ui");
        var item = SceneObject.CreateTemplate("Item");
        item.AddComponent<Holder>().Count = 99;
        w.AddTemplate("Item.prefab", item);
        // Gives the item its address in the bundle before the panel holding it is written, so that
        // Prefab can be stored as a reference to 'Item.prefab' and load as that same template.
        AssetReference.Assign(item, new AssetReference("ui", "Item.prefab", AssetKind.Template));
        w.AddTemplate("Panel.prefab", BuildPanel(prefab: item));
        var bundle = Load(w);
        var panel = bundle.LoadAsset<Holder>("Panel.prefab")!;
        Assert.Same(bundle.LoadAsset<SceneObject>("Item.prefab"), panel.Prefab);
        Assert.Equal(99, panel.Prefab!.GetComponent<Holder>()!.Count);
    }

    [Fact]
    public void Unregistered_component_types_are_left_out_and_the_rest_loads()
    {
        var root = SceneObject.CreateTemplate("Root");
        root.AddComponent<Unregistered>().Value = 5;
        var holder = root.AddComponent<Holder>();
        holder.Count = 3;
        holder.Peer = holder;
        // The writer refuses unknown types, so a payload naming one cannot be produced directly. A
        // valid payload is encoded first and the type name inside it is then altered.
        var payload = HierarchyCodec.Encode([root], "ui", null);
        var oldName = Encoding.UTF8.GetBytes(typeof(Unregistered).FullName!);
        var at = payload.AsSpan().IndexOf(oldName);
        // Overwrites the last letter, turning 'Unregistered' into 'UnregistereX'. One byte
        // replaces one byte, so lengths and positions elsewhere in the payload stay right.
        payload[at + oldName.Length - 1] = (byte)'X';
        var w = new BundleWriter("ui");
        w.Add("Root.prefab", AssetKind.Template, payload);

        var loaded = Load(w).LoadAsset<SceneObject>("Root.prefab")!;
        Assert.Null(loaded.GetComponent<Unregistered>());
        Assert.Equal(3, loaded.GetComponent<Holder>()!.Count);
        // The holder was added after the component that is dropped, so its reference to itself
        // must not shift when that earlier component is left out.
        Assert.Same(loaded.GetComponent<Holder>(), loaded.GetComponent<Holder>()!.Peer);
        Assert.Contains(Warnings(), m => m.Contains("UnregistereX' on 'Root' is not registered", StringComparison.Ordinal));
    }

    [Fact]
    public void Writing_an_unregistered_type_fails_with_a_clear_error()
    {
        var root = SceneObject.CreateTemplate("Root");
        root.AddComponent<NeverRegistered>();
        // The error comes from AddTemplate itself, before any bundle bytes are asked for.
        var e = Assert.Throws<InvalidOperationException>(() => new BundleWriter("x").AddTemplate("r", root));
        Assert.Contains("is not registered with ContentTypes", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a scene with two roots, each carrying a Holder, for the scene tests. The scene is
    /// stored under its full path but loaded by the file name without extension:
    /// 'Assets/ResAB/Scenes/Level.scene' is found as 'Level'.
    /// </summary>
    private static byte[] SceneBundle()
    {
        var w = new BundleWriter("scenes/level.korva3d");
        var first = SceneObject.CreateTemplate("World");
        var second = SceneObject.CreateTemplate("Hud");
        var a = first.AddComponent<Holder>();
        var b = second.AddComponent<Holder>();
        a.Count = 1;
        b.Count = 2;
        a.Peer = b; // across roots
        w.AddScene("Assets/ResAB/Scenes/Level.scene", [first, second]);
        return w.ToArray();
    }

    [Fact]
    public void Scene_from_a_bundle_replaces_open_scenes_and_keeps_survivors()
    {
        var keep = new SceneObject("Keeper");
        SceneObject.MarkSurviveSceneChange(keep);
        var old = new SceneObject("Old");
        var startScene = Engine.ActiveScene;
        // The result is not kept, because SceneManager searches the loaded bundles by itself.
        AssetBundle.LoadFromStream(new MemoryStream(SceneBundle()));

        var loaded = new List<string>();
        SceneManager.SceneLoaded += OnLoaded;
        try
        {
            var op = SceneManager.LoadSceneAsync("Level");
            // The load needs frames to finish, so the operation cannot be done straight after the
            // call.
            Assert.False(op.IsDone);
            RunUntil(() => op.IsDone);
            var scene = op.Scene!;
            Assert.Equal(("Level", "Assets/ResAB/Scenes/Level.scene"), (scene.Name, scene.Path));
            Assert.Same(scene, SceneManager.GetActiveScene());
            Assert.False(startScene.IsLoaded);
            Assert.True(old.IsDestroyed);
            Assert.False(keep.IsDestroyed);
            Assert.Equal(["World", "Hud"], scene.Roots.Select(r => r.Name));
            Assert.Equal(["Level"], loaded);

            // Creation handlers ran after every object of the scene had its fields, across roots too.
            var world = scene.Roots[0].GetComponent<Holder>()!;
            Assert.Same(scene.Roots[1].GetComponent<Holder>(), world.PeerAtCreate);
            Assert.True(world.IsActiveAndEnabled);
            Assert.True(scene.Roots[0].ActiveInHierarchy);
        }
        finally
        {
            // SceneLoaded is a static event, so a handler left on it would go on collecting names
            // during later tests.
            SceneManager.SceneLoaded -= OnLoaded;
        }

        // A named local function gives an equal delegate for += and -=, which two separately
        // written lambdas would not.
        void OnLoaded(Scene s, LoadSceneMode mode) => loaded.Add(s.Name);
    }

    [Fact]
    public void Scene_added_beside_others_leaves_the_active_scene_and_unloads_by_name()
    {
        var old = new SceneObject("Old");
        var active = Engine.ActiveScene;
        AssetBundle.LoadFromStream(new MemoryStream(SceneBundle()));
        var op = SceneManager.LoadSceneAsync("Level", LoadSceneMode.Additive);
        RunUntil(() => op.IsDone);
        Assert.Same(active, SceneManager.GetActiveScene());
        Assert.False(old.IsDestroyed);
        // Two scenes are the one open at the start plus 'Level'. The count falls back to 1 once
        // 'Level' is unloaded.
        Assert.Equal(2, SceneManager.SceneCount);
        var world = op.Scene!.Roots[0];

        var unload = SceneManager.UnloadSceneAsync("Level");
        RunUntil(() => unload.IsDone);
        Assert.True(world.IsDestroyed);
        Assert.Null(SceneManager.GetSceneByName("Level"));
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void Unknown_scene_fails_with_an_error_and_no_scene()
    {
        // An unknown name does not throw: the operation still finishes, with a null Scene and a
        // logged error, so code waiting on it is not left hanging. Unloading an unknown name
        // finishes in the same way.
        var op = SceneManager.LoadSceneAsync("Nowhere");
        RunUntil(() => op.IsDone);
        Assert.Null(op.Scene);
        Assert.Contains("Failed to load scene 'Nowhere': no loaded bundle holds it and no scene of that name is registered.", Errors());
        var unload = SceneManager.UnloadSceneAsync("Nowhere");
        RunUntil(() => unload.IsDone);
        Assert.Null(unload.Scene);
    }

    [Fact]
    public void Scenes_registered_in_code_load_by_name()
    {
        // The factory returns nothing; the object it creates while it runs becomes a root of the
        // new scene.
        SceneManager.RegisterScene("Menu", () => _ = new SceneObject("MenuRoot"));
        var op = SceneManager.LoadSceneAsync("Menu");
        RunUntil(() => op.IsDone);
        Assert.Equal(["MenuRoot"], op.Scene!.Roots.Select(r => r.Name));
        Assert.Same(op.Scene, SceneManager.GetActiveScene());
    }

    [Fact]
    public void A_routine_can_wait_for_a_scene_load()
    {
        AssetBundle.LoadFromStream(new MemoryStream(SceneBundle()));
        var runner = new SceneObject("Runner").AddComponent<Holder>();
        // The default load mode destroys the objects of the old scene. Without this mark the
        // runner would go with them, before its routine could read the loaded scene.
        SceneObject.MarkSurviveSceneChange(runner);
        Scene? seen = null;
        var routine = runner.StartRoutine(Wait());
        RunUntil(() => routine.IsDone);
        Assert.Equal("Level", seen!.Name);

        System.Collections.IEnumerator Wait()
        {
            var op = SceneManager.LoadSceneAsync("Level");
            // Yielding the operation suspends the routine until the load is done, so op.Scene is
            // set on the next line.
            yield return op;
            seen = op.Scene;
        }
    }
}

/// <summary>
/// Exists so that the writer meets a type ContentTypes does not know; registering it anywhere in
/// this test run would break the test that expects the error.
/// </summary>
public sealed class NeverRegistered : Component
{
}
