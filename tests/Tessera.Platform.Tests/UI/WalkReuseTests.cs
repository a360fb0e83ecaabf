/*
 * Guards the cache of the UI's drawing order from both sides: idle frames must not walk the tree
 * again, and a change must cause a walk whose result shows it. The constructor builds a masked,
 * grouped panel with two children and runs frames until it is settled. The theory then records the
 * draw item of _a and the walk counter, makes one named change, runs a frame and compares the two.
 */
using System.Numerics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Testing;

namespace Tessera.Platform.Tests.UI;

/// <summary>The UI keeps its drawing order while nothing changes, and walks again on every kind of change.</summary>
public sealed class WalkReuseTests : UIFixture
{
    private readonly Image _mask;
    private readonly CanvasGroup _group;
    private readonly Image _a;
    private readonly Image _b;

    public WalkReuseTests()
    {
        _mask = Panel("Mask", Vector2.Zero, new Vector2(100, 50));
        _mask.SceneObject.AddComponent<RectMask2D>();
        _group = _mask.SceneObject.AddComponent<CanvasGroup>();
        _a = Panel("A", new Vector2(-10, 0), new Vector2(10, 10), _mask.Transform);
        _b = Panel("B", new Vector2(10, 0), new Vector2(10, 10), _mask.Transform);
        // The setup itself causes walks; these frames use them up, so the counters read by the
        // tests start from a settled tree.
        Frame(2);
    }

    private UISystem UI => UISystem.Current!;

    /// <summary>
    /// Scans the canvas's current draw items and returns null when the graphic is not drawn, which
    /// is how the hiding cases are recognised.
    /// </summary>
    private DrawItem? Item(Graphic graphic)
    {
        foreach (var item in Canvas.Items)
        {
            if (item.Graphic == graphic)
            {
                return item;
            }
        }

        return null;
    }

    [Fact]
    public void Frames_without_changes_reuse_the_last_walk()
    {
        var walks = UI.Walks;
        Frame(5);
        Assert.Equal(walks, UI.Walks);
        Assert.NotNull(Item(_a));
        // Siblings are drawn in order, so _b directly follows _a.
        Assert.Equal(_a.Depth + 1, _b.Depth);
    }

    /// <summary>
    /// Each name needs a branch in both switches below. Without one in the first, nothing changes
    /// and the walk check fails; without one in the second, the result goes unchecked.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move", "rotate", "deactivate", "disable graphic", "destroy", "group alpha", "group blocks field",
        "group ignores parents", "mask resize", "sibling order", "new child", "parent change",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_is_seen_by_the_next_frame(string change)
    {
        // This is a copy of the item's values, so it still holds the old state after the next
        // walk.
        var before = Item(_a)!.Value;
        var walks = UI.Walks;
        Image? added = null;
        switch (change)
        {
            case "move":
                _a.RectTransform.AnchoredPosition += new Vector2(5, 0);
                break;
            case "rotate":
                _mask.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
                break;
            case "deactivate":
                _a.SceneObject.SetActive(false);
                break;
            case "disable graphic":
                _a.Enabled = false;
                break;
            case "destroy":
                EngineObject.Destroy(_a.SceneObject);
                break;
            case "group alpha":
                _group.Alpha = 0.25f;
                break;
            case "group blocks field":
                _group.BlocksRaycasts = false;
                break;
            case "group ignores parents":
                // The outer group is setup, not the change under test. Adding it causes a walk of
                // its own, so a frame runs and both baselines are taken again before the flag is
                // set.
                var outer = _mask.Transform.Parent!.SceneObject.AddComponent<CanvasGroup>();
                outer.Alpha = 0.5f;
                Frame();
                before = Item(_a)!.Value;
                walks = UI.Walks;
                _group.IgnoreParentGroups = true;
                break;
            case "mask resize":
                _mask.RectTransform.SizeDelta = new Vector2(40, 50);
                break;
            case "sibling order":
                _b.Transform.SetAsFirstSibling();
                break;
            case "new child":
                added = Panel("C", Vector2.Zero, new Vector2(4, 4), _mask.Transform);
                break;
            case "parent change":
                _a.Transform.SetParent(Root, worldPositionStays: false);
                break;
        }

        Frame();
        // Checked before the details, so a change that went unnoticed is reported by name.
        Assert.True(UI.Walks > walks, change + " was not walked");
        var after = Item(_a);
        switch (change)
        {
            case "move":
                Assert.Equal(before.World.M41 + 5, after!.Value.World.M41, 3);
                break;
            case "rotate":
                // Only the parent was turned, so the child must pick it up through its world
                // matrix: M11 goes from cos 0 = 1 to cos 90 = 0.
                Assert.NotEqual(before.World.M11, after!.Value.World.M11);
                break;
            case "deactivate" or "disable graphic" or "destroy":
                Assert.Null(after);
                break;
            case "group alpha":
                Assert.Equal(0.25f, after!.Value.Alpha);
                break;
            case "group blocks field":
                Assert.True(before.BlocksRaycasts);
                Assert.False(after!.Value.BlocksRaycasts);
                break;
            case "group ignores parents":
                Assert.Equal(0.5f, before.Alpha);
                // The outer group's 0.5 no longer multiplies in, which leaves the inner group's
                // own alpha of 1.
                Assert.Equal(1f, after!.Value.Alpha);
                break;
            case "mask resize":
                Assert.Equal(100, before.Clip.Width, 3);
                Assert.Equal(40, after!.Value.Clip.Width, 3);
                break;
            case "sibling order":
                Assert.True(_b.Depth < _a.Depth);
                break;
            case "new child":
                Assert.NotNull(Item(added!));
                break;
            case "parent change":
                Assert.True(before.Clipped);
                // The new parent lies outside the mask, so the clip must go with the move.
                Assert.False(after!.Value.Clipped);
                break;
        }
    }
}
