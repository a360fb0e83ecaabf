/*
 * Drives a vertical scroll view with simulated drags, wheel steps and clicks, and checks where its
 * content ends up. View() builds a fresh view for each test, with inertia off so that a finished
 * drag leaves no momentum behind. The expected numbers rest on 600 - 200 = 400 units of hidden
 * content: the vertical position is 1 - Y / 400, which gives 1 at the top and 0 at the bottom.
 */
using System.Numerics;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;
using Tessera.Testing;

namespace Tessera.Platform.Tests.UI;

public sealed class ScrollRectTests : UIFixture
{
    // A 200×200 view (180 wide inside the scrollbar) over content 180×600 anchored to the view's top.
    private ScrollRect View(MovementType movement = MovementType.Clamped)
    {
        var scroll = DefaultControls.CreateScrollView("Scroll", Root, new Vector2(200, 200), new Vector2(180, 600));
        scroll.MovementType = movement;
        scroll.Inertia = false;
        Frame();
        return scroll;
    }

    [Fact]
    public void Dragging_moves_the_content_on_the_enabled_axes_and_reports_the_normalised_position()
    {
        var scroll = View();
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        Drag(Centre, Centre + new Vector2(30, 100));
        Frame();
        // The pointer also moved 30 sideways, yet X stays 0. With Y at 100 the position is 1 - 100
        // / 400 = 0.75.
        Assert.Equal(new Vector2(0, 100), scroll.Content!.AnchoredPosition);
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0.75f, positions[^1].Y, 3);
        Assert.Equal(0.75f, scroll.VerticalScrollbar!.Value, 3);
        Assert.Equal(200f / 600f, scroll.VerticalScrollbar.Size, 3);

        // Clamped at the bottom edge: 400 is as far as the content goes.
        Drag(Centre, Centre + new Vector2(0, 500), steps: 5);
        Frame();
        Assert.Equal(400, scroll.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        scroll.Vertical = false;
        Drag(Centre, Centre + new Vector2(0, -100));
        Assert.Equal(400, scroll.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Setting_the_normalised_position_moves_the_content_and_the_scrollbar_moves_it_too()
    {
        var scroll = View();
        scroll.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(200, scroll.Content!.AnchoredPosition.Y, 2);
        // No frame runs before the check, so setting the scrollbar has to move the content at
        // once: value 0 means the bottom, Y = 400.
        scroll.VerticalScrollbar!.Value = 0;
        Assert.Equal(400, scroll.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Elastic_content_springs_back_and_the_wheel_scrolls()
    {
        var scroll = View(MovementType.Elastic);
        Drag(Centre, Centre + new Vector2(0, -100));
        Assert.True(scroll.Content!.AnchoredPosition.Y < 0, "pulled past the top edge");
        // With inertia off, the elastic pull is what brings the content back; 60 frames let it
        // settle to within half a unit.
        Frame(60);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 0);

        MoveTo(Centre);
        Backend.Input.Scroll(new Vector2(0, -2));
        Frame(2);
        Assert.Equal(2 * scroll.ScrollSensitivity, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_viewport_clips_drawing_and_hits()
    {
        var scroll = View();
        var item = DefaultControls.CreateButton("Item", scroll.Content, "x", new Vector2(100, 40));
        item.RectTransform.AnchorMin = item.RectTransform.AnchorMax = new Vector2(0, 1);
        item.RectTransform.AnchoredPosition = new Vector2(90, -300);
        var clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        Frame();

        // The item sits 300 below the content's top, outside the 200-high view.
        var itemPoint = item.RectTransform.WorldRect.Center;
        Assert.True(itemPoint.Y < Centre.Y - 100);
        Click(itemPoint);
        Assert.Equal(0, clicks);

        // Scrolling halfway lifts the content by 200, so the item now sits about 100 below the
        // view's top, in the middle of the view, and the click lands.
        scroll.NormalizedPosition = new Vector2(0, 0.5f);
        Frame();
        Click(item.RectTransform.WorldRect.Center);
        Assert.Equal(1, clicks);
        Assert.True(UISystem.Current!.DrawCallsLastFrame > 0);
    }
}
