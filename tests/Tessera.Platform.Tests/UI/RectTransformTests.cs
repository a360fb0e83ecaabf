/*
 * Checks how the UI layout turns anchors, pivot, size delta and anchored position into rectangles,
 * how a canvas scaler fits a reference area to the window, and how pointer positions map back into
 * a rectangle's own space. Tests build objects below the fixture's Root or a canvas of their own,
 * change layout properties, run Frame() and compare WorldRect. World rectangles count from the
 * screen's lower left with y upwards, pointer positions from the top left with y downwards. The
 * expected numbers rest on an 800×600 screen, except where a test resizes the window first.
 */
using System.Numerics;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Testing;

namespace Tessera.Platform.Tests.UI;

public sealed class RectTransformTests : UIFixture
{
    /// <summary>
    /// The parent spans x 200 to 600 and y 200 to 400. Where the anchors meet in a point, size
    /// delta is the size itself: in the third row the pivot corner sits at (600 - 10, 400 - 20) =
    /// (590, 380), so the lower left is (490, 330). Where they are apart, size delta is added to
    /// the anchored span: in the fourth row 400 - 20 = 380 wide and 200 - 40 = 160 high.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta => world rect (x, y, w, h) in a 400×200 parent at the centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 350f, 275f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 210f, 220f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 490f, 330f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 210f, 220f, 380f, 160f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 30f, 200f, 370f, 400f, 30f)]
    public void Anchors_pivot_and_offsets_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var parent = DefaultControls.CreateUIObject("Parent", Root, new Vector2(400, 200));
        var child = DefaultControls.CreateUIObject("Child", parent, Vector2.Zero);
        child.AnchorMin = new Vector2(aMinX, aMinY);
        child.AnchorMax = new Vector2(aMaxX, aMaxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.SizeDelta = new Vector2(sizeX, sizeY);
        child.AnchoredPosition = new Vector2(posX, posY);
        Frame();

        Assert.Equal(new Rect(x, y, w, h), child.WorldRect);
    }

    [Fact]
    public void Stretched_children_follow_the_parent_and_local_moves_update_the_anchored_position()
    {
        var parent = DefaultControls.CreateUIObject("Parent", Root, new Vector2(400, 200));
        var child = DefaultControls.CreateUIObject("Child", parent, Vector2.Zero);
        DefaultControls.Stretch(child, 10);
        // A margin of 10 on each side takes 20 off 400 and 200. No Frame() has run, so Rect has to
        // answer from the current properties.
        Assert.Equal(new Vector2(380, 180), child.Rect.Size);

        parent.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(580, 280), child.Rect.Size);

        var fixedChild = DefaultControls.CreateUIObject("Fixed", parent, new Vector2(50, 50));
        fixedChild.AnchorMin = fixedChild.AnchorMax = new Vector2(0, 0);
        fixedChild.AnchoredPosition = new Vector2(25, 25);
        // Writing the local position has to flow back into the anchored one: 25 + 5 = 30 in x,
        // with y untouched.
        fixedChild.LocalPosition += new Vector3(5, 0, 0);
        Assert.Equal(new Vector2(30, 25), fixedChild.AnchoredPosition);
        Frame();
        // The grown parent has its lower left at (400 - 300, 300 - 150) = (100, 150). The child's
        // centre is (30, 25) from there, and half its size of 50 comes off again, which gives
        // (105, 150).
        Assert.Equal(new Rect(105, 150, 50, 50), fixedChild.WorldRect);

        fixedChild.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 70);
        Assert.Equal(70, fixedChild.Rect.Width);
        // With the anchors in one point, the offset is the upper right corner measured from that
        // point, so setting it has to move or resize the rectangle and still read back unchanged.
        fixedChild.OffsetMax = new Vector2(100, 100);
        Assert.Equal(new Vector2(100, 100), fixedChild.OffsetMax);
    }

    [Fact]
    public void Canvas_scaler_maps_the_reference_resolution_onto_the_screen()
    {
        // The 800×600 screen is exactly twice this reference size in both directions, so the match
        // mode cannot influence the result. Canvas units stay 400×300 and only world rectangles
        // are doubled.
        var scaled = DefaultControls.CreateCanvas("Scaled", new Vector2(400, 300));
        var box = DefaultControls.CreateUIObject("Box", scaled.Transform, new Vector2(100, 100));
        box.AnchorMin = box.AnchorMax = Vector2.Zero;
        box.Pivot = Vector2.Zero;
        box.AnchoredPosition = new Vector2(10, 10);
        Frame();

        Assert.Equal(2f, scaled.ScaleFactor);
        Assert.Equal(new Vector2(400, 300), scaled.RectTransform.Rect.Size);
        Assert.Equal(new Rect(20, 20, 200, 200), box.WorldRect);
    }

    /// <summary>
    /// Expand takes the smaller of width / 1280 and height / 720, Shrink the larger. For 600×1000
    /// these are 0.469 and 1.389, so Expand gives 600 / 1280 and Shrink 1000 / 720.
    /// MatchWidthOrHeight is expected to follow the width here, hence 1280 / 1280 = 1 although the
    /// height is only 600.
    /// </summary>
    [Theory]
    // screen, mode => scale
    [InlineData(1280, 600, ScreenMatchMode.Expand, 600f / 720)]
    [InlineData(600, 1000, ScreenMatchMode.Expand, 600f / 1280)]
    [InlineData(1200, 400, ScreenMatchMode.Expand, 400f / 720)]
    [InlineData(2560, 1440, ScreenMatchMode.Expand, 2f)]
    [InlineData(1280, 600, ScreenMatchMode.Shrink, 1f)]
    [InlineData(600, 1000, ScreenMatchMode.Shrink, 1000f / 720)]
    [InlineData(1280, 600, ScreenMatchMode.MatchWidthOrHeight, 1f)]
    public void Screen_match_modes_fit_the_reference_area_inside_or_over_the_screen(int width, int height, ScreenMatchMode mode, float scale)
    {
        // The window gets its size before the canvas exists, so the scaler works with this size
        // from its first frame.
        Backend.Window.SetSize(width, height);
        var canvas = DefaultControls.CreateCanvas("Fit", new Vector2(1280, 720));
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        Assert.Equal(ScreenMatchMode.Expand, scaler.ScreenMatchMode);
        scaler.ScreenMatchMode = mode;
        var area = DefaultControls.CreateUIObject("Area", canvas.Transform, new Vector2(1280, 720));
        Frame();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var world = area.WorldRect;
        // The hundredth of a pixel absorbs float rounding, since most scales here are not exact.
        // In the MatchWidthOrHeight row the area is 720 high on a 600 high screen and runs from
        // -60 to 660, so it is not inside.
        var inside = world.X >= -0.01f && world.Y >= -0.01f && world.XMax <= width + 0.01f && world.YMax <= height + 0.01f;
        var covers = world.X <= 0.01f && world.Y <= 0.01f && world.XMax >= width - 0.01f && world.YMax >= height - 0.01f;
        // Fitting inside shows all of it; filling covers the screen; following the width alone crops a wide window.
        var expected = mode switch
        {
            ScreenMatchMode.Expand => inside,
            ScreenMatchMode.Shrink => covers,
            _ => !inside,
        };
        Assert.True(expected, mode + " at " + width + "×" + height + " gave " + world);

        // The screen's corners in canvas units: the canvas is the screen, centred on the reference area.
        Assert.Equal(new Vector2(-width / 2f / scale, height / 2f / scale),
            RectTransformUtility.PointerToLocalPoint(canvas.RectTransform, Vector2.Zero), new Vector2Comparer(0.01f));
        // The sign of y flips because the pointer counts downwards and the local point upwards. At
        // 1280×600 with Expand the scale is 0.8333, so the lower right corner is (640 / 0.8333,
        // -300 / 0.8333) = (768, -360).
        Assert.Equal(new Vector2(width / 2f / scale, -height / 2f / scale),
            RectTransformUtility.PointerToLocalPoint(canvas.RectTransform, new Vector2(width, height)), new Vector2Comparer(0.01f));
    }

    [Fact]
    public void A_pointer_position_lands_on_the_rectangle_under_it()
    {
        var box = DefaultControls.CreateUIObject("Box", Root, new Vector2(100, 50), new Vector2(200, 100));
        // Changing the pivot leaves the anchored position alone and so moves the rectangle: its
        // lower left, no longer its centre, now lies at (200, 100) from the screen's centre.
        box.Pivot = Vector2.Zero;
        Frame();

        // The box's lower left is 200, 100 right of and above the centre of the 800×600 screen: pointer (600, 200) from the top left.
        Assert.Equal(Vector2.Zero, RectTransformUtility.PointerToLocalPoint(box, new Vector2(600, 200)));
        // This method takes a screen point counted from the lower left, unlike
        // PointerToLocalPoint. The box starts at (600, 400), so (610, 420) is (10, 20) inside it.
        Assert.Equal(new Vector2(10, 20), RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(610, 420)));
        // A pointer y of 180 becomes 600 - 180 = 420, within the box's 400 to 450.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, RectTransformUtility.PointerToScreenPoint(new Vector2(650, 180))));
        // A pointer y of 210 becomes 390, which is 10 below the box's lower edge.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, RectTransformUtility.PointerToScreenPoint(new Vector2(650, 210))));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Two vectors within the tolerance count as equal and must then share a hash code, which
        /// no hash of their coordinates could promise, so it is constant.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void Graphics_need_a_rect_transform()
    {
        var plain = new SceneObject("Plain");
        var logged = new List<string>();
        // The listener is active only around AddComponent, so the list holds what adding the
        // graphic logs. The call is expected to report the problem and not to throw.
        using (Log.Listen(e => logged.Add(e.Text)))
        {
            plain.AddComponent<Image>();
        }

        Assert.Contains(logged, l => l.Contains("needs a RectTransform", StringComparison.Ordinal));
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_layout_or_the_world_rectangle()
    {
        var template = SceneObject.CreateTemplate("Corner", typeof(RectTransform));
        var rt = (RectTransform)template.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(50, 50);
        rt.AnchoredPosition = new Vector2(10, 10);
        var copy = (RectTransform)EngineObject.Instantiate(template, Root).Transform;
        Frame();
        Assert.Equal(new Rect(10, 10, 50, 50), copy.WorldRect);

        // The box is centred at (500, 300), so its lower left corner, the copy's anchor once it is
        // reparented, is (400, 200).
        var box = DefaultControls.CreateUIObject("Box", Root, new Vector2(200, 200), new Vector2(100, 0));
        copy.SetParent(box, worldPositionStays: true);
        Frame();
        Assert.Equal(new Rect(10, 10, 50, 50), copy.WorldRect);
        // Keeping the world rectangle means the anchored position absorbs the change of anchor:
        // the copy is now 390 left of and 190 below the box's corner.
        Assert.Equal(new Vector2(10 - 400, 10 - 200), copy.AnchoredPosition);

        copy.SetParent(Root, worldPositionStays: false);
        // The move back to Root kept the anchored (-390, -190), so the position is set afresh
        // before the second way of reparenting is tried.
        copy.AnchoredPosition = new Vector2(10, 10);
        copy.SetParent(box, worldPositionStays: false);
        Frame();
        Assert.Equal(new Vector2(10, 10), copy.AnchoredPosition);
        // This time the anchored position stays and the world rectangle moves: (400 + 10, 200 +
        // 10).
        Assert.Equal(new Rect(410, 210, 50, 50), copy.WorldRect);
    }

    [Fact]
    public void Copies_keep_the_rectangle()
    {
        var original = DefaultControls.CreateImage("Original", Root, new Vector2(30, 40), new Vector2(5, 6));
        original.RectTransform.Pivot = new Vector2(0, 1);
        var copy = EngineObject.Instantiate(original.SceneObject, Root);
        var rt = (RectTransform)copy.Transform;
        // The pivot was changed after the image was created, so the copy must take the original's
        // current values and not those given at creation. They are read without a Frame(), so
        // instantiating alone has to carry them over.
        Assert.Equal(new Vector2(30, 40), rt.SizeDelta);
        Assert.Equal(new Vector2(5, 6), rt.AnchoredPosition);
        Assert.Equal(new Vector2(0, 1), rt.Pivot);
        Assert.NotNull(copy.GetComponent<Image>());
    }
}
