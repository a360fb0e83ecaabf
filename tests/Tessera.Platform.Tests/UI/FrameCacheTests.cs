/*
 * Pairs a test in which nothing changes with a list of single changes, whose effect is checked
 * after one Frame. The constructor builds the scene they share: beside the fixture's canvas, a
 * second root at order 5, a canvas nested in the fixture's and a label. It then runs three frames,
 * so the tests start from a settled UI and differences come from their own change.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Typography;
using Tessera.Testing;

namespace Tessera.Platform.Tests.UI;

/// <summary>
/// The UI answers its per-frame questions (which canvases are roots and in what order, the screen fit, which
/// meshes to rebuild) from what it found last while nothing changed; each kind of change is seen by the next frame.
/// </summary>
public sealed class FrameCacheTests : UIFixture
{
    private readonly Canvas _top;
    private readonly Canvas _nested;
    private readonly Text _label;

    public FrameCacheTests()
    {
        _top = DefaultControls.CreateCanvas("Top", sortingOrder: 5);
        _nested = DefaultControls.CreateCanvas("Nested");
        // It is created as a root and then moved below the fixture's canvas, so it is no root
        // unless it overrides sorting.
        _nested.Transform.SetParent(Root, false);
        _label = new SceneObject("Label", typeof(RectTransform)).AddComponent<Text>();
        _label.Transform.SetParent(Root, false);
        _label.RectTransform.SizeDelta = new Vector2(300, 40);
        _label.text = "one";
        Frame(3);
    }

    /// <summary>
    /// Evaluated at each use, so an assert after a Frame sees the current order, lowest sorting
    /// order first.
    /// </summary>
    private List<Canvas> Roots => UISystem.Current!.SortedRoots();

    [Fact]
    public void Unchanged_frames_keep_the_roots_the_fit_and_the_meshes()
    {
        Assert.Equal([Canvas, _top], Roots);
        // Copied, because comparing the label's live mesh with itself would prove nothing.
        var mesh = _label.Mesh.ToArray();
        var position = Canvas.RectTransform.AnchoredPosition;
        Frame(4);
        Assert.Equal([Canvas, _top], Roots);
        Assert.Equal(mesh, _label.Mesh);
        Assert.Equal(position, Canvas.RectTransform.AnchoredPosition);
        Assert.False(_label.VerticesDirty);
    }

    /// <summary>
    /// The names select the cases of the switch below. It has no default, so a name without a case
    /// would pass unchecked; keep the two in step.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "sorting order", "override sorting", "disabled canvas above", "scaler field", "scaler added",
        "canvas moved", "text", "colour",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_is_seen_by_the_next_frame(string change)
    {
        var mesh = _label.Mesh.ToArray();
        switch (change)
        {
            case "sorting order":
                // 10 passes the 5 of _top, which swaps the two roots.
                Canvas.SortingOrder = 10;
                Frame();
                Assert.Equal([_top, Canvas], Roots);
                break;
            case "override sorting":
                // Goes both ways: overriding brings the nested canvas into the sorted list, and
                // clearing the flag takes it out again.
                _nested.OverrideSorting = true;
                Frame();
                Assert.Contains(_nested, Roots);
                _nested.OverrideSorting = false;
                Frame();
                Assert.DoesNotContain(_nested, Roots);
                break;
            case "disabled canvas above":
                // A canvas above makes the top one nested, even a switched-off one.
                var holder = new SceneObject("Holder", typeof(RectTransform));
                holder.AddComponent<Canvas>().Enabled = false;
                // Gives the holder a frame of its own, so the change of parent is the one thing
                // the next frame has to notice.
                Frame();
                _top.Transform.SetParent(holder.Transform, false);
                Frame();
                Assert.DoesNotContain(_top, Roots);
                break;
            case "scaler field":
                var scaler = _top.SceneObject.AddComponent<CanvasScaler>();
                // A reference equal to the screen gives a scale of 1 and half of it gives 2. In
                // constant pixel size the resolution no longer counts and the scale is the 3 set
                // directly.
                scaler.ReferenceResolution = new Vector2(ScreenWidth, ScreenHeight);
                Frame();
                Assert.Equal(1f, _top.ScaleFactor);
                scaler.ReferenceResolution = new Vector2(ScreenWidth / 2f, ScreenHeight / 2f);
                Frame();
                Assert.Equal(2f, _top.ScaleFactor);
                scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
                scaler.ScaleFactor = 3f;
                Frame();
                Assert.Equal(3f, _top.ScaleFactor);
                break;
            case "scaler added":
                Assert.Equal(1f, _top.ScaleFactor);
                _top.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(ScreenWidth * 2f, ScreenHeight * 2f);
                Frame();
                Assert.Equal(0.5f, _top.ScaleFactor);
                // At half scale the canvas must be twice the screen's size to cover it.
                Assert.Equal(new Vector2(ScreenWidth * 2f, ScreenHeight * 2f), _top.RectTransform.SizeDelta);
                break;
            case "canvas moved":
                // The screen fit places a root canvas, so a move by hand is undone and the canvas
                // returns to the centre.
                Canvas.Transform.LocalPosition += new Vector3(30, 0, 0);
                Frame();
                Assert.Equal(Centre, Canvas.RectTransform.AnchoredPosition);
                break;
            case "text":
                _label.text = "one two three";
                Frame();
                // The mesh holds vertices per character, so the longer text must give a longer
                // mesh than the copy taken above.
                Assert.True(_label.Mesh.Count > mesh.Length);
                break;
            case "colour":
                _label.Color = new Color(1, 0, 0, 1);
                Frame();
                // The colour is stored in the vertices, so a change of colour shows in the mesh
                // itself.
                Assert.All(_label.Mesh, v => Assert.Equal(new Color(1, 0, 0, 1), v.Color));
                break;
        }
    }
}
