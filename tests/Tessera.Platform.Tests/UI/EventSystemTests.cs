/*
 * Checks which objects the pointer hits and which events reach them, in what order. HitsAt asks
 * the raycasters directly, while the other tests drive the mouse, touch, wheel or keyboard, or
 * call ExecuteEvents by hand, and compare the event kinds that Record collected from an object.
 * Positions are in screen pixels with y up, apart from those given straight to Backend.Input,
 * which count from the top left. Steps build on each other: the pointer stays where the last one
 * left it, and lists are cleared between phases.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;
using Tessera.Platform.UI.Events;
using Tessera.Testing;

namespace Tessera.Platform.Tests.UI;

public sealed class EventSystemTests : UIFixture
{
    /// <summary>
    /// Refuses each point, so its object takes no hits although it is still a raycast target.
    /// </summary>
    private sealed class RejectAll : Behaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Component? eventCamera) => false;
    }

    /// <summary>
    /// Lists the objects under a point in the order RaycastAll returns them. It uses its own event
    /// data, so it neither moves the pointer nor sends events, and it runs no frame.
    /// </summary>
    private List<SceneObject> HitsAt(Vector2 point)
    {
        var results = new List<RaycastResult>();
        EventSystem.RaycastAll(new PointerEventData(EventSystem) { Position = point }, results);
        return [.. results.Select(r => r.SceneObject)];
    }

    [Fact]
    public void Raycast_returns_hits_topmost_first_over_canvases_and_honours_targets_filters_masks_and_groups()
    {
        var back = Panel("Back", Vector2.Zero, new Vector2(200, 200));
        var front = Panel("Front", Vector2.Zero, new Vector2(100, 100), back.Transform);
        var overlay = DefaultControls.CreateCanvas("Overlay", sortingOrder: 5);
        var top = Panel("Top", Vector2.Zero, new Vector2(50, 50), overlay.Transform);
        // This canvas has the highest order, so its panel would come first in the hits if the
        // disabled raycaster still counted.
        var noRaycaster = DefaultControls.CreateCanvas("NoRaycaster", sortingOrder: 9);
        noRaycaster.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Panel("Unhittable", Vector2.Zero, new Vector2(300, 300), noRaycaster.Transform);
        Frame();

        Assert.Equal([top.SceneObject, front.SceneObject, back.SceneObject], HitsAt(Centre));
        // 80 is within the 100 pixel half size of back but outside the 50 of front and the 25 of
        // top.
        Assert.Equal([back.SceneObject], HitsAt(Centre + new Vector2(80, 80)));
        Assert.Empty(HitsAt(Centre + new Vector2(150, 0)));

        // Two ways to drop out of the hits: top stops being a target, and front is refused by its
        // filter. Its parent back is still hit.
        top.RaycastTarget = false;
        front.SceneObject.AddComponent<RejectAll>();
        Assert.Equal([back.SceneObject], HitsAt(Centre));

        // A mask clips hits of what lies below it; a canvas group can let hits through.
        var masked = Panel("Masked", new Vector2(200, 0), new Vector2(40, 40));
        masked.SceneObject.AddComponent<RectMask2D>();
        var inner = Panel("Inner", new Vector2(40, 0), new Vector2(60, 60), masked.Transform);
        Frame();
        // Masked covers x offsets 180 to 220 and inner 210 to 270. At 215 both are hit; 250 lies
        // on inner but outside the mask, so nothing is.
        Assert.Equal([inner.SceneObject, masked.SceneObject], HitsAt(Centre + new Vector2(215, 0)));
        Assert.Empty(HitsAt(Centre + new Vector2(250, 0)));
        masked.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Frame();
        Assert.Empty(HitsAt(Centre + new Vector2(215, 0)));
    }

    /// <summary>
    /// The element is 40 by 20. Scaled by 2 and 0.5 it reaches 40 pixels sideways and 5 up, so (38,
    /// 4) hits while 42 and 6 miss. Mirroring both axes equals half a turn and still takes hits;
    /// mirroring one axis shows the back, which misses even at the centre. Turned by 90 degrees it
    /// reaches 20 pixels up, so 19 hits and 21 misses. A zero scale leaves no area to hit.
    /// </summary>
    public static TheoryData<float, float, float, float, float, bool> ScaledAndTurned => new()
    {
        // scale x, scale y, turn in degrees, pointer offset x, y from the element's centre, hit
        { 2, 0.5f, 0, 38, 4, true },
        { 2, 0.5f, 0, 42, 0, false },
        { 2, 0.5f, 0, 0, 6, false },
        { -1, -1, 0, -19, -9, true },
        { -1, -1, 0, 21, 0, false },
        { -1, 1, 0, 0, 0, false },
        { 1, 1, 90, 0, 19, true },
        { 1, 1, 90, 0, 21, false },
        { 0, 1, 0, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(ScaledAndTurned))]
    public void Hits_follow_a_scaled_mirrored_or_turned_element(float sx, float sy, float degrees, float dx, float dy, bool hit)
    {
        // 40×20, so a turn by 90 degrees is taller than wide; a mirrored element is ignored, as reversed graphics are.
        var panel = Panel("P", new Vector2(100, 50), new Vector2(40, 20));
        panel.Transform.LocalScale = new Vector3(sx, sy, 1);
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        Frame();
        // The offsets are added in screen pixels and are not scaled or turned with the element.
        var hits = HitsAt(Centre + new Vector2(100 + dx, 50 + dy));
        Assert.Equal(hit, hits.Contains(panel.SceneObject));
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_and_takes_hits_by_its_own_order()
    {
        var nested = DefaultControls.CreateUIObject("Nested", Root, new Vector2(100, 100));
        var nestedCanvas = nested.SceneObject.AddComponent<Canvas>();
        nested.SceneObject.AddComponent<GraphicRaycaster>();
        var popup = Panel("Popup", Vector2.Zero, new Vector2(50, 50), nested);
        // Created after nested under the same root, so it lies above popup as long as the
        // hierarchy decides the order.
        var later = Panel("Later", Vector2.Zero, new Vector2(80, 80));
        Frame();
        Assert.Equal([later.SceneObject, popup.SceneObject], HitsAt(Centre));

        nestedCanvas.OverrideSorting = true;
        nestedCanvas.SortingOrder = 3;
        Frame();
        Assert.Equal([popup.SceneObject, later.SceneObject], HitsAt(Centre));
        // Depth counts within the popup's own canvas, where it is the first graphic.
        Assert.Equal(0, popup.Depth);
    }

    [Fact]
    public void A_click_sends_enter_down_up_click_and_exit_in_order_to_the_hit_object()
    {
        var target = Panel("Target", Vector2.Zero, new Vector2(100, 100));
        var seen = Record(target.SceneObject, Enum.GetValues<EventTriggerType>());
        // Starts outside the target, so that the next move is a real entry and gives PointerEnter.
        MoveTo(Centre + new Vector2(300, 0));
        MoveTo(Centre);
        Click(Centre);
        MoveTo(Centre + new Vector2(300, 0));

        // The trigger handles drags too, so a press also prepares a potential drag; it is not selectable.
        Assert.Equal(
            [EventTriggerType.PointerEnter, EventTriggerType.PointerDown, EventTriggerType.InitializePotentialDrag,
             EventTriggerType.PointerUp, EventTriggerType.PointerClick, EventTriggerType.PointerExit],
            seen);
    }

    [Fact]
    public void A_press_released_elsewhere_is_no_click_and_bubbles_down_to_the_nearest_handler()
    {
        var parent = Panel("Parent", Vector2.Zero, new Vector2(200, 200));
        // The child covers the centre but handles no clicks, so a click on it has to travel up to
        // the button on its parent.
        var child = Panel("Child", Vector2.Zero, new Vector2(100, 100), parent.Transform);
        var clicks = 0;
        parent.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        Click(Centre);
        Assert.Equal(1, clicks);

        Press(Centre);
        // 300 pixels from the centre is outside the 200 wide parent, so press and release do not
        // meet on one object.
        Release(Centre + new Vector2(300, 0));
        Assert.Equal(1, clicks);
        Assert.NotNull(child);
    }

    [Fact]
    public void Drags_begin_only_past_the_threshold_and_end_with_drop_and_no_click()
    {
        var source = Panel("Source", new Vector2(-150, 0), new Vector2(100, 100));
        var target = Panel("Target", new Vector2(150, 0), new Vector2(100, 100));
        var sourceSeen = Record(source.SceneObject, EventTriggerType.InitializePotentialDrag, EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.EndDrag, EventTriggerType.PointerClick);
        var targetSeen = Record(target.SceneObject, EventTriggerType.Drop);
        var start = Centre + new Vector2(-150, 0);

        // 9 pixels stay under the default threshold of 10.
        Press(start);
        MoveTo(start + new Vector2(9, 0));
        Release(start + new Vector2(9, 0));
        Assert.Equal([EventTriggerType.InitializePotentialDrag, EventTriggerType.PointerClick], sourceSeen);

        sourceSeen.Clear();
        // Three steps over 300 pixels move 100 each. The first already passes the threshold and
        // gives both BeginDrag and Drag, hence three Drag events. The release lies over target,
        // which gets the Drop, and source gets no PointerClick.
        Drag(start, Centre + new Vector2(150, 0), steps: 3);
        Assert.Equal(
            [EventTriggerType.InitializePotentialDrag, EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.Drag, EventTriggerType.Drag, EventTriggerType.EndDrag],
            sourceSeen);
        Assert.Equal([EventTriggerType.Drop], targetSeen);

        // With no threshold a single pixel of movement is enough to begin a drag.
        EventSystem.PixelDragThreshold = 0;
        sourceSeen.Clear();
        Press(start);
        MoveTo(start + new Vector2(1, 0));
        Release(start + new Vector2(1, 0));
        Assert.Contains(EventTriggerType.BeginDrag, sourceSeen);
    }

    [Fact]
    public void Drag_events_carry_the_movement_of_each_frame_with_y_up()
    {
        var source = Panel("Source", Vector2.Zero, new Vector2(100, 100));
        var deltas = new List<Vector2>();
        // Uses its own trigger entries because Record keeps only the kinds of events, and this
        // test needs their data.
        var trigger = source.SceneObject.AddComponent<EventTrigger>();
        foreach (var kind in new[] { EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.EndDrag })
        {
            var entry = new EventTrigger.Entry { EventId = kind };
            entry.Callback.AddListener(d => deltas.Add(((PointerEventData)d).Delta));
            trigger.Triggers.Add(entry);
        }

        Press(Centre);
        MoveTo(Centre + new Vector2(0, 12));
        MoveTo(Centre + new Vector2(0, 20));
        Release(Centre + new Vector2(0, 20));
        // The move to 12 passes the threshold, so BeginDrag and Drag carry the same 12 in one
        // frame. The next Drag carries 20 - 12 = 8, and EndDrag zero, because the release happens
        // in place.
        Assert.Equal([new Vector2(0, 12), new Vector2(0, 12), new Vector2(0, 8), Vector2.Zero], deltas);
    }

    [Fact]
    public void Execute_runs_one_kind_on_one_object_only_while_hierarchy_execution_bubbles_up()
    {
        var parent = Panel("Parent", Vector2.Zero, new Vector2(200, 200));
        var child = Panel("Child", Vector2.Zero, new Vector2(100, 100), parent.Transform);
        var parentSeen = Record(parent.SceneObject, EventTriggerType.PointerClick);
        var data = new PointerEventData(EventSystem);

        // Execute looks at the child alone, which has no handler, and returns false.
        // ExecuteHierarchy climbs to the parent and returns the object that handled the event.
        Assert.False(ExecuteEvents.Execute(child.SceneObject, data, EventTriggerType.PointerClick));
        Assert.Empty(parentSeen);
        Assert.Equal(parent.SceneObject, ExecuteEvents.ExecuteHierarchy(child.SceneObject, data, EventTriggerType.PointerClick));
        Assert.Single(parentSeen);

        // A handler that throws is logged; the other handlers of the object, and the trigger's next entry, still run.
        var second = Record(parent.SceneObject, EventTriggerType.Drop);
        var trigger = parent.SceneObject.GetComponent<EventTrigger>()!;
        var throwing = new EventTrigger.Entry { EventId = EventTriggerType.Drop };
        throwing.Callback.AddListener(_ => throw new InvalidOperationException("boom"));
        // Inserted in front of the entry that Record added; behind it, the throw could not show
        // that later entries still run.
        trigger.Triggers.Insert(0, throwing);
        var errors = new List<string>();
        using (Log.Listen(e => errors.Add(e.Text)))
        {
            parent.SceneObject.AddComponent<DropCounter>();
            ExecuteEvents.Execute(parent.SceneObject, data, EventTriggerType.Drop);
        }

        Assert.Contains(errors, e => e.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(1, parent.SceneObject.GetComponent<DropCounter>()!.Drops);
        Assert.Single(second);
    }

    /// <summary>
    /// Handles Drop through the interface, beside the EventTrigger on the same object, to show that
    /// a throw in one component does not keep the event from another.
    /// </summary>
    private sealed class DropCounter : Behaviour, IDropHandler
    {
        public int Drops { get; private set; }

        public void OnDrop(PointerEventData eventData) => Drops++;
    }

    [Fact]
    public void Wheel_scroll_goes_to_the_object_under_the_pointer_and_touches_press_and_release()
    {
        var target = Panel("Target", Vector2.Zero, new Vector2(100, 100));
        var seen = Record(target.SceneObject, EventTriggerType.Scroll, EventTriggerType.PointerDown, EventTriggerType.PointerClick, EventTriggerType.PointerExit);
        MoveTo(Centre);
        Backend.Input.Scroll(new Vector2(0, 1));
        Frame();
        Assert.Equal([EventTriggerType.Scroll], seen);

        seen.Clear();
        // Moves the mouse off the target and then drops its PointerExit, so that the exit checked
        // below can only come from the touch.
        MoveTo(new Vector2(5, 5));
        seen.Clear();
        // Touches count y from the top, hence the flip. At the centre both values are equal.
        var touchAt = new Vector2(Centre.X, ScreenHeight - Centre.Y);
        Backend.Input.SetTouches(new TouchPoint(7, touchAt));
        Frame();
        // An empty set of touches lifts the finger: the press becomes a click, and the pointer
        // then leaves the target.
        Backend.Input.SetTouches();
        Frame();
        Assert.Equal([EventTriggerType.PointerDown, EventTriggerType.PointerClick, EventTriggerType.PointerExit], seen);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("press")]
    [InlineData("scroll")]
    public void Headless_input_has_no_pointer_until_it_is_moved_pressed_or_scrolled(string first)
    {
        // Covers the corner where the untouched pointer sits (0, 0 from the top left).
        var cover = Panel("Cover", Vector2.Zero, new Vector2(ScreenWidth, ScreenHeight));
        var seen = Record(cover.SceneObject, EventTriggerType.PointerEnter, EventTriggerType.PointerDown);
        Frame(3);
        Assert.Empty(seen);
        Assert.False(EventSystem.IsPointerOverGameObject());

        switch (first)
        {
            case "move":
                // Assigning the position counts as a move even though the pointer was already at
                // this corner.
                Backend.Input.PointerPosition = Vector2.Zero;
                break;
            case "press":
                Backend.Input.SetButton(PointerButton.Left, true);
                break;
            default:
                Backend.Input.Scroll(new Vector2(0, 1));
                break;
        }

        Frame();
        Assert.True(EventSystem.IsPointerOverGameObject());
        Assert.Contains(EventTriggerType.PointerEnter, seen);
        // Each way brings the pointer onto the cover, but only a press may send PointerDown.
        Assert.Equal(first == "press", seen.Contains(EventTriggerType.PointerDown));
    }

    [Fact]
    public void Keyboard_submit_cancel_and_move_go_to_the_selected_object()
    {
        var first = DefaultControls.CreateButton("First", Root, "1", new Vector2(80, 40), new Vector2(-100, 0));
        var second = DefaultControls.CreateButton("Second", Root, "2", new Vector2(80, 40), new Vector2(100, 0));
        var submitted = 0;
        first.OnClick.AddListener(() => submitted++);
        var cancelled = Record(first.SceneObject, EventTriggerType.Cancel);
        // Keyboard events go to the selected object, so one must be selected before the keys.
        // second lies to the right of first, which is why Key.Right selects it.
        EventSystem.SetSelectedGameObject(first.SceneObject);
        Frame();

        PressKey(Tessera.Platform.Backends.Key.Enter);
        Assert.Equal(1, submitted);
        PressKey(Tessera.Platform.Backends.Key.Escape);
        Assert.Single(cancelled);
        PressKey(Tessera.Platform.Backends.Key.Right);
        Assert.Equal(second.SceneObject, EventSystem.CurrentSelectedObject);

        // Pressing on empty space clears the selection.
        Click(new Vector2(5, 5));
        Assert.Null(EventSystem.CurrentSelectedObject);
    }
}
