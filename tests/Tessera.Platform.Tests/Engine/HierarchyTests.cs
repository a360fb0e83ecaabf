/*
 * Checks how scene objects are nested, found, placed, copied and destroyed, and how they outlive a
 * scene. Each test starts a TestEngine and then builds a small tree, mostly through Child, but no
 * test runs a frame: the effects checked here must be in place when the call returns. Holder is
 * the component used by the copy and destroy tests; its fields cover the cases the copier has to
 * tell apart. Positions and directions that went through a rotation are compared by AssertNear,
 * since they carry rounding errors.
 */
using System.Numerics;
using Tessera.Platform.Engine;
using Tessera.Testing;

namespace Tessera.Platform.Tests.Engine;

public sealed class HierarchyTests
{
    /// <summary>
    /// Carries one field for each copy rule: plain values, references into and out of the copied
    /// tree, collections, a marked private field, an excluded public field and an unmarked private
    /// one.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        /// <summary>
        /// Shared by all instances, so a test that reads it must reset it after its own
        /// AddComponent calls.
        /// </summary>
        public static int Created;

        public int Number;
        public string Text = "";
        public SceneObject? Target;
        public Holder? Peer;
        public List<Transform> Items = [];
        public int[] Values = [];
        public SceneObject? Outside;

        /// <summary>
        /// Private, but the attribute makes the copier include it; Hidden exposes it to the test.
        /// </summary>
        [Serialized]
        private int _hidden;

        /// <summary>
        /// Public and yet left out of the copy because of the attribute.
        /// </summary>
        [NonSerialized]
        public int Transient;

        /// <summary>
        /// Not copied, so a copy shows the initializer's 7 whatever the source holds.
        /// </summary>
        private int _scratch = 7;

        public int Hidden
        {
            get => _hidden;
            set => _hidden = value;
        }

        public int Scratch
        {
            get => _scratch;
            set => _scratch = value;
        }

        protected override void OnCreate() => Created++;
    }

    /// <summary>
    /// Attaches without keeping the world position, so the child's local values stay as they were
    /// created and it follows the parent's placement.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// A path names descendants and does not include the start object. Empty segments are skipped,
    /// so "b//c" equals "b/c" and an empty path yields "a" itself. One segment without a match
    /// makes the whole lookup null.
    /// </summary>
    [Theory]
    [InlineData("b", "b")]
    [InlineData("b/c", "c")]
    [InlineData("b/c/d", "d")]
    [InlineData("b//c", "c")]
    [InlineData("x", null)]
    [InlineData("b/x", null)]
    [InlineData("", "a")]
    public void Path_lookup_is_relative_to_the_object(string path, string? expected)
    {
        using var test = new TestEngine();
        var a = new SceneObject("a");
        var b = Child(a, "b");
        var c = Child(b, "c");
        Child(c, "d");
        c.SetActive(false); // inactive objects are still found by path
        Assert.Equal(expected, a.Transform.Find(path)?.Name);
    }

    /// <summary>
    /// The static lookup takes a path from a root object or a bare name at any depth shown here,
    /// and skips inactive objects, unlike Transform.Find in the test above.
    /// </summary>
    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        using var test = new TestEngine();
        var canvas = new SceneObject("MainCanvas");
        var window = Child(canvas, "SystemWin");
        var camera = new SceneObject("Cam") { Tag = "GuiCamera" };
        Assert.Same(window, SceneObject.Find("MainCanvas/SystemWin"));
        Assert.Same(window, SceneObject.Find("SystemWin"));
        Assert.Same(camera, SceneObject.FindWithTag("GuiCamera"));
        Assert.Equal(SceneObject.Untagged, canvas.Tag);
        // Only the window is switched off; its parent stays active, so the path fails at its last
        // segment.
        window.SetActive(false);
        camera.SetActive(false);
        Assert.Null(SceneObject.Find("MainCanvas/SystemWin"));
        Assert.Null(SceneObject.FindWithTag("GuiCamera"));
        Assert.Null(SceneObject.Find("Nope/SystemWin"));
    }

    /// <summary>
    /// Uses a parent that is moved, turned and scaled at once, so that leaving out any one of the
    /// three gives a wrong position.
    /// </summary>
    [Fact]
    public void Set_parent_keeps_world_position_or_local_position()
    {
        using var test = new TestEngine();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var kept = new SceneObject("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        kept.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), kept.Transform.Position);
        // The parent's scale is 2, so keeping the world scale at 1 means that the local scale was
        // recomputed as well as the position.
        AssertNear(Vector3.One, kept.Transform.LossyScale);

        var local = new SceneObject("local");
        local.Transform.LocalPosition = new Vector3(1, 0, 0);
        local.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 0), local.Transform.LocalPosition);
        // Rotated 90° about y and scaled 2: local +x maps to world -z, twice as far.
        AssertNear(new Vector3(10, 0, -2), local.Transform.Position);
        // Indices count from zero in the order of attachment: "kept" has 0.
        Assert.Equal(1, local.Transform.SiblingIndex);

        // The object called local is already a child of parent, so this would close a cycle in the
        // tree.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(local.Transform));
    }

    /// <summary>
    /// From (1, 1, 1) to (4, 5, 1) the offset is (3, 4, 0) with length 5, so forward becomes (0.6,
    /// 0.8, 0).
    /// </summary>
    [Fact]
    public void Look_at_points_the_forward_axis_at_the_target()
    {
        using var test = new TestEngine();
        var eye = new SceneObject("eye");
        eye.Transform.Position = new Vector3(1, 1, 1);
        eye.Transform.LookAt(new Vector3(4, 5, 1));
        AssertNear(Vector3.Normalize(new Vector3(3, 4, 0)), eye.Transform.Forward);
        eye.Transform.LookAt(new Vector3(1, 9, 1)); // straight up: forward parallel to the up axis
        AssertNear(Vector3.UnitY, eye.Transform.Forward);
        // Euler angles are in degrees: 90 about y turns forward from +z to +x, and reading them
        // back must give the same angles.
        eye.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        AssertNear(Vector3.UnitX, eye.Transform.Forward);
        AssertNear(new Vector3(0, 90, 0), eye.Transform.LocalEulerAngles);
    }

    /// <summary>
    /// Sets each field to a value that differs from its default, copies the root, then checks which
    /// values arrived and which object each reference now points to.
    /// </summary>
    [Fact]
    public void Instantiate_copies_the_hierarchy_components_and_fields_and_redirects_inner_references()
    {
        using var test = new TestEngine();
        var outside = new SceneObject("outside");
        var root = new SceneObject("root") { Tag = "T", Layer = 5 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = Child(root, "child");
        child.SetActive(false);
        var holder = root.AddComponent<Holder>();
        var peer = child.AddComponent<Holder>();
        peer.Enabled = false;
        holder.Number = 42;
        holder.Text = "hello";
        holder.Target = child;
        holder.Peer = peer;
        // One entry inside the copied tree and one outside, to show that redirection is decided
        // for each element.
        holder.Items = [child.Transform, outside.Transform];
        holder.Values = [1, 2, 3];
        holder.Outside = outside;
        holder.Hidden = 9;
        holder.Transient = 5;
        holder.Scratch = 99;
        // Adding the two holders above already ran OnCreate, so the count starts afresh for the
        // copies.
        Holder.Created = 0;

        var copy = EngineObject.Instantiate(root);

        Assert.Equal("root", copy.Name); // copies keep the name; callers rename them
        Assert.Equal(("T", 5), (copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        var copyChild = copy.Transform.Find("child")!.SceneObject;
        Assert.NotSame(child, copyChild);
        Assert.False(copyChild.ActiveSelf);
        var h = copy.GetComponent<Holder>()!;
        var p = copyChild.GetComponent<Holder>()!;
        // Two, although the copied child is inactive and its holder disabled: neither state holds
        // back OnCreate.
        Assert.Equal(2, Holder.Created); // creation handlers ran for the copies
        Assert.Equal((42, "hello", 9), (h.Number, h.Text, h.Hidden));
        Assert.Same(copyChild, h.Target);
        Assert.Same(p, h.Peer);
        Assert.False(p.Enabled);
        Assert.Equal([copyChild.Transform, outside.Transform], h.Items);
        // A list or array of its own means that later changes to the copy do not reach the source.
        Assert.NotSame(holder.Items, h.Items);
        Assert.Equal([1, 2, 3], h.Values);
        Assert.NotSame(holder.Values, h.Values);
        Assert.Same(outside, h.Outside);
        Assert.Equal(0, h.Transient); // not copied
        Assert.Equal(7, h.Scratch); // private, unmarked: as a fresh instance has it

        var parent = new SceneObject("parent");
        // Given a component, Instantiate copies the whole object it sits on and returns the
        // matching component of the copy, here attached to parent.
        var placed = EngineObject.Instantiate(peer, parent.Transform);
        Assert.Same(parent.Transform, placed.Transform.Parent);
        Assert.Equal("child", placed.Name);
    }

    /// <summary>
    /// DestroyImmediate needs no frame. The components go with their object, which still knows its
    /// name, so the exception can say what was misused.
    /// </summary>
    [Fact]
    public void Destroyed_objects_know_it_and_refuse_use()
    {
        using var test = new TestEngine();
        var obj = new SceneObject("gone");
        var holder = obj.AddComponent<Holder>();
        EngineObject.DestroyImmediate(obj);
        Assert.True(obj.IsDestroyed);
        Assert.True(holder.IsDestroyed);
        Assert.False(EngineObject.IsAlive(obj));
        var error = Assert.Throws<ObjectDestroyedException>(() => obj.SetActive(true));
        Assert.Equal("The SceneObject 'gone' has been destroyed but is still being accessed.", error.Message);
        Assert.Throws<ObjectDestroyedException>(() => EngineObject.Instantiate(obj));
    }

    /// <summary>
    /// New objects go to the active scene, so all three start in the one that is unloaded. Marking
    /// the child moves its whole tree to SurvivorScene, while "drop" is destroyed with its scene.
    /// </summary>
    [Fact]
    public void Marked_objects_survive_when_their_scene_is_unloaded()
    {
        using var test = new TestEngine();
        var keep = new SceneObject("keep");
        var child = Child(keep, "child");
        var drop = new SceneObject("drop");
        SceneObject.MarkSurviveSceneChange(child); // marks the root above it
        var start = test.Engine.ActiveScene;
        var next = test.Engine.CreateScene("Next");
        // Switched before the unload, so the scene being removed is no longer the active one.
        test.Engine.SetActiveScene(next);
        test.Engine.UnloadScene(start);
        Assert.True(drop.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Same(test.Engine.SurvivorScene, child.Scene);
        Assert.Same(child, SceneObject.Find("keep/child"));
    }

    /// <summary>
    /// Allows a distance below 0.0001. A NaN in the result fails too, because the comparison is
    /// then false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
    }
}
