/*
 * Checks that an object with `PassTriggerEvent` hands pointer and drag events on to the objects
 * beneath it. Each test stacks panels at the canvas centre, later ones on top, attaches recorders
 * to the lower ones, then simulates a click or drag and compares the recorded order. When a lower
 * object also carries `PassTriggerEvent` it is skipped with a warning, so warnings are counted
 * alongside the events.
 */
using System.Numerics;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Events;
using Tessera.Shell.Tests.UI;
using Tessera.Testing;

namespace Tessera.Shell.Tests.ScriptBridge;

public sealed class PassTriggerEventTests : UiScene
{
    /// <summary>
    /// Compared for equality in `Warnings`, so it must match the logged text exactly.
    /// </summary>
    private const string Warning = "Other gameObject contains PassTriggerEvent too!";

    /// <summary>
    /// The event types the recorders listen for. Which of them arrive, and in what order, is what
    /// the tests assert.
    /// </summary>
    private static readonly EventTriggerType[] s_passed =
    [
        EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick,
        EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.EndDrag,
    ];

    private static int Warnings(LogCapture log) => log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text == Warning);

    [Fact]
    public void An_overlay_passes_a_click_to_every_object_under_the_pointer()
    {
        var back = Panel("Back", Vector2.Zero, new Vector2(400, 300));
        var seenBack = Record(back.SceneObject, s_passed);
        var button = DefaultControls.CreateButton("Play", Root, "Play", new Vector2(200, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Created last and covering the whole 800×600 area, so it is the topmost hit for both
        // clicks below.
        var overlay = Panel("Overlay", Vector2.Zero, new Vector2(800, 600));
        overlay.SceneObject.AddComponent<PassTriggerEvent>();
        Frame();

        using var log = new LogCapture();
        Click(Centre);

        Assert.Equal(1, clicks);
        // Each event arrives once, although the button also lies between the overlay and this
        // panel.
        Assert.Equal([EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick], seenBack);
        Assert.Equal(0, Warnings(log));

        // Outside the button only the back panel lies below.
        Click(Centre + new Vector2(150, 0));
        // An offset of 150 is beyond the button's half width of 100 but within the back panel's
        // 200, so only the panel's list grows, from 3 to 6.
        Assert.Equal(1, clicks);
        Assert.Equal(6, seenBack.Count);
    }

    [Fact]
    public void Drags_are_passed_on_and_a_second_passer_below_is_skipped_with_one_warning_per_event()
    {
        var bottom = Panel("Bottom", Vector2.Zero, new Vector2(400, 300));
        var seenBottom = Record(bottom.SceneObject, s_passed);
        var middle = Panel("Middle", Vector2.Zero, new Vector2(400, 300));
        middle.SceneObject.AddComponent<PassTriggerEvent>();
        // The middle panel both passes events and records them; its list must stay empty, which
        // proves it was skipped and not merely warned about.
        var seenMiddle = Record(middle.SceneObject, s_passed);
        var top = Panel("Top", Vector2.Zero, new Vector2(400, 300));
        top.SceneObject.AddComponent<PassTriggerEvent>();
        Frame();

        using var log = new LogCapture();
        Click(Centre);
        Assert.Equal([EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick], seenBottom);
        // One warning each for press, release and click.
        Assert.Equal(3, Warnings(log));

        // Three moves of 6 pixels: the drag begins on the second (past the 10 pixel threshold). The overlay
        // took both the press and the drag, so the release still counts as a click.
        seenBottom.Clear();
        DragBy(Centre, new Vector2(6, 0), new Vector2(6, 0), new Vector2(6, 0));
        // The offsets reach 6, 12 and 18 pixels. The second move gives both BeginDrag and the
        // first Drag, the third gives another Drag, and EndDrag comes after the click.
        Assert.Equal(
            [EventTriggerType.PointerDown, EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.Drag,
             EventTriggerType.PointerUp, EventTriggerType.PointerClick, EventTriggerType.EndDrag],
            seenBottom);
        // The log still holds the 3 warnings of the first click; the drag adds one for each of its
        // 7 events.
        Assert.Equal(3 + 7, Warnings(log));
        Assert.Empty(seenMiddle);
    }
}
