/*
 * Reads input once per frame in Update and turns it into events sent through ExecuteEvents. Keys
 * go first, to the selected object, then come touches and then the mouse. Each pointer has one
 * PointerEventData that lives in _pointers across frames and remembers what is hovered, pressed
 * and dragged. For each pointer, GetPointer refreshes that record, Raycast finds the topmost
 * object, ProcessPress handles down and up, HandlePointerExitAndEnter keeps the hover chain and
 * ProcessDrag moves a drag along. Only the instance that is Current does any of this. Selection
 * changes pass through SetSelectedGameObject, which refuses nested calls.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI.Events;

/// <summary>
/// Turns the mouse, touches and keys into UI events each frame: raycasts the pointer over every canvas with a
/// raycaster (topmost first), sends enter and exit, down, up and click, the drag sequence after a threshold,
/// drop and scroll, and sends update, move, submit and cancel to the selected object. One is current per engine.
/// </summary>
[StoredName("Tessera.Engine.UI.EventSystem")]
public sealed class EventSystem : Behaviour
{
    private const float DoubleClickTime = 0.3f;
    /// <summary>
    /// Negative, so it cannot collide with touches, which this class recognises by ids of zero or
    /// more.
    /// </summary>
    private const int MouseId = -1;

    private static EventSystem? s_current;
    /// <summary>
    /// Keyed by pointer id. The mouse entry stays until the system is disabled; a touch entry is
    /// removed when the touch ends.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    /// <summary>
    /// Working storage that Raycast refills on each call; only the first hit is kept, in the
    /// pointer's data.
    /// </summary>
    private readonly List<RaycastResult> _hits = [];
    private readonly HashSet<int> _touchesNow = [];
    private readonly List<int> _touchesGone = [];
    /// <summary>
    /// May still refer to a destroyed object, so read it through CurrentSelectedObject, which turns
    /// that into null.
    /// </summary>
    private SceneObject? _selected;
    private bool _selecting;

    /// <summary>Movement in pixels after which a press becomes a drag.</summary>
    public int PixelDragThreshold = 10;

    /// <summary>When false, arrow keys, submit and cancel send no events.</summary>
    public bool SendNavigationEvents = true;

    /// <summary>
    /// Read only when the component is enabled; a later change has no effect until it is enabled
    /// again.
    /// </summary>
    public SceneObject? FirstSelectedObject;

    /// <summary>The event system of the running engine, or null.</summary>
    public static EventSystem? Current
    {
        // The stored instance counts only while it is alive, the engine loop runs and its object
        // is in a scene. The field itself is left as it is when one of these fails.
        get => s_current is { IsDestroyed: false } s && EngineLoop.IsRunning && s.SceneObject.Scene is not null ? s : null;
        set => s_current = value;
    }

    public SceneObject? CurrentSelectedObject => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>True while <see cref="SetSelectedGameObject(SceneObject?, BaseEventData?)"/> runs.</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>Selects an object: the old one gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? data = null)
    {
        // Deselect and select handlers run inside this method, so a handler that selects something
        // else ends up here and its request is dropped with a warning.
        if (_selecting)
        {
            Log.Warning("Attempting to select '" + (selected?.Name ?? "nothing") + "' while already selecting an object.");
            return;
        }

        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            // Selecting the same object again sends no events, and the finally block still lifts
            // the guard.
            if (selected == CurrentSelectedObject)
            {
                return;
            }

            // The order matters to handlers: during deselect CurrentSelectedObject is still the
            // old object, during select it is already the new one.
            ExecuteEvents.Execute(CurrentSelectedObject, data, EventTriggerType.Deselect);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, EventTriggerType.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>True when the pointer (the mouse by default) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = MouseId) =>
        _pointers.TryGetValue(pointerId, out var data) && data.PointerEnter is not null;

    /// <summary>Every graphic under the pointer's position, topmost first, over all canvases in drawing order.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var ui = UISystem.Current;
        if (ui is null)
        {
            return;
        }

        // Runs before the roots and items are read, so the hit test works on the lists as they
        // stand after the update.
        ui.Update();
        var roots = ui.SortedRoots();
        var position = eventData.Position;
        // Roots and items are in drawing order, so both loops run backwards to put what was drawn
        // last, and is therefore on top, first in the results.
        for (var c = roots.Count - 1; c >= 0; c--)
        {
            var canvas = roots[c];
            var raycaster = canvas.Raycaster;
            if (raycaster is not { IsActiveAndEnabled: true })
            {
                continue;
            }

            var items = canvas.Items;
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                var graphic = item.Graphic;
                if (!graphic.RaycastTarget || !item.BlocksRaycasts || graphic.IsDestroyed || !graphic.IsActiveAndEnabled)
                {
                    continue;
                }

                if (item.Clipped && !item.Clip.Contains(position))
                {
                    continue;
                }

                // A negative product means one of the two axes is mirrored: a scale of (-1, 1)
                // gives -1 and is skipped, while (-1, -1) gives 1 and still counts as facing the
                // viewer.
                if (raycaster.IgnoreReversedGraphics && item.World.M11 * item.World.M22 < 0)
                {
                    continue;
                }

                // The cheap rectangle test comes first; the graphic's own test is asked only for
                // points inside it.
                if (!Contains(graphic.RectTransform, item.World, position) || !graphic.Raycast(position, null))
                {
                    continue;
                }

                results.Add(new RaycastResult(graphic.SceneObject, graphic, canvas, canvas.SortingOrder, graphic.Depth, position));
            }
        }
    }

    protected override void OnEnable()
    {
        // The system enabled last becomes the current one, and any other stops working in its
        // Update.
        s_current = this;
        if (FirstSelectedObject is not null)
        {
            SetSelectedGameObject(FirstSelectedObject);
        }
    }

    protected override void OnDisable()
    {
        // Hovered objects get their exit event before the pointer records are dropped, as nothing
        // would remember them afterwards.
        foreach (var data in _pointers.Values)
        {
            HandlePointerExitAndEnter(data, null);
        }

        _pointers.Clear();
        // Another system may have become current since, and it must not be cleared by this one.
        if (s_current == this)
        {
            s_current = null;
        }
    }

    protected override void Update()
    {
        if (Current != this)
        {
            return;
        }

        // One frame's keys serve one purpose: if the update handler uses its event, no move,
        // submit or cancel follows, and a used move also holds back submit and cancel.
        var used = SendUpdateEventToSelectedObject();
        if (SendNavigationEvents)
        {
            if (!used)
            {
                used = SendMoveEvent();
            }

            if (!used)
            {
                SendSubmitAndCancel();
            }
        }

        var height = Screen.Height;
        var touches = Input.Touches;
        // A finished touch is noticed by its absence, so this must also run on the frame after the
        // last finger has left, when the touch list is already empty but its pointer record
        // remains.
        if (touches.Count > 0 || _touchesGone.Count > 0 || HasTouchPointers())
        {
            ProcessTouches(touches, height);
        }

        // Without a pointer there is nothing to hover or press, and its raycast would be most of this frame's work.
        if (Input.HasPointer)
        {
            ProcessMouse(height);
        }
    }

    private static bool Contains(RectTransform rt, in Matrix4x4 world, Vector2 point)
    {
        // Most elements are only moved and scaled: undo that directly instead of inverting the whole matrix.
        if (world.M12 == 0 && world.M13 == 0 && world.M14 == 0 && world.M21 == 0 && world.M23 == 0 && world.M24 == 0
            && world.M31 == 0 && world.M32 == 0 && world.M33 != 0 && world.M34 == 0 && world.M44 == 1)
        {
            // An axis scaled to zero leaves no area to hit, and the division below would have no
            // meaning.
            if (world.M11 == 0 || world.M22 == 0)
            {
                return false;
            }

            // Takes off the translation and then the scale. With M41 = 100 and M11 = 2, a point at
            // x = 140 is at 20 in the element's own space.
            return rt.Rect.Contains(new Vector2((point.X - world.M41) / world.M11, (point.Y - world.M42) / world.M22));
        }

        // A matrix that cannot be inverted flattens the element, so no point counts as inside.
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return false;
        }

        var local = Vector3.Transform(new Vector3(point, 0), inverse);
        return rt.Rect.Contains(new Vector2(local.X, local.Y));
    }

    private bool HasTouchPointers()
    {
        // The usual case, the mouse alone or nothing, without walking the keys.
        if (_pointers.Count == 0 || (_pointers.Count == 1 && _pointers.ContainsKey(MouseId)))
        {
            return false;
        }

        foreach (var id in _pointers.Keys)
        {
            if (id >= 0)
            {
                return true;
            }
        }

        return false;
    }

    private void ProcessMouse(int height)
    {
        // Device positions count down from the top while the UI counts up from the bottom. In a
        // window 1080 high, a device y of 80 becomes 1000.
        var device = Input.PointerPosition;
        var position = new Vector2(device.X, height - device.Y);
        var data = GetPointer(MouseId, position, out var created);
        data.ScrollDelta = Input.ScrollDelta;
        data.Button = InputButton.Left;
        Raycast(data);
        var current = data.PointerCurrentRaycast.SceneObject;
        // Down and up can both be true in the same frame, and ProcessPress then handles the press
        // first and the release after it, so a very short click is not lost.
        ProcessPress(data, Input.GetButtonDown(PointerButton.Left), Input.GetButtonUp(PointerButton.Left), touch: false);
        HandlePointerExitAndEnter(data, current);
        if (Input.GetButton(PointerButton.Left) && !created)
        {
            ProcessDrag(data);
        }

        // Scroll goes to what is under the pointer, not to the selected object.
        if (data.ScrollDelta != Vector2.Zero)
        {
            ExecuteEvents.ExecuteHierarchy(current, data, EventTriggerType.Scroll);
        }
    }

    private void ProcessTouches(IReadOnlyList<TouchPoint> touches, int height)
    {
        _touchesNow.Clear();
        foreach (var touch in touches)
        {
            _touchesNow.Add(touch.Id);
            var position = new Vector2(touch.Position.X, height - touch.Position.Y);
            // An id without a record is a touch that has just begun, and this is what counts as
            // the press.
            var data = GetPointer(touch.Id, position, out var began);
            data.Button = InputButton.Left;
            Raycast(data);
            ProcessPress(data, began, released: false, touch: true);
            if (!began)
            {
                ProcessDrag(data);
            }
        }

        // A touch missing this frame has ended where it was last seen.
        _touchesGone.Clear();
        // The ids are collected first and released in a second loop, so neither the handlers nor
        // the removal act on the dictionary while it is being walked.
        foreach (var (id, data) in _pointers)
        {
            if (id >= 0 && !_touchesNow.Contains(id))
            {
                _touchesGone.Add(id);
            }
        }

        foreach (var id in _touchesGone)
        {
            var data = _pointers[id];
            // There is no new position or raycast for this touch, so the release uses those of its
            // last frame, with no movement.
            data.Delta = Vector2.Zero;
            ProcessPress(data, pressed: false, released: true, touch: true);
            // Dropping the record makes a later touch with the same id count as a new press.
            _pointers.Remove(id);
        }

        _touchesGone.Clear();
    }

    private PointerEventData GetPointer(int id, Vector2 position, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (data is null)
        {
            data = new PointerEventData(this) { PointerId = id, Position = position };
            _pointers[id] = data;
        }

        // The record is reused from frame to frame, so the used mark of earlier events has to be
        // cleared.
        data.Reset();
        // Must be worked out before Position is overwritten. From (100, 100) to (103, 98) the
        // delta is (3, -2); a new pointer has not moved yet.
        data.Delta = created ? Vector2.Zero : position - data.Position;
        data.Position = position;
        return data;
    }

    private void Raycast(PointerEventData data)
    {
        RaycastAll(data, _hits);
        // Without a hit the result is reset, so an object from the previous frame does not linger.
        data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released, bool touch)
    {
        var current = data.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;

            // Pressing something that cannot be selected clears the selection.
            if (ExecuteEvents.GetEventHandler(current, EventTriggerType.Select) != CurrentSelectedObject)
            {
                // Also reached when the press lands on a different selectable object: the old
                // selection goes before the down event is sent, and selecting the new object is
                // left to its handlers.
                SetSelectedGameObject(null, data);
            }

            if (touch)
            {
                // A touch does not hover before it lands, so enter is sent here ahead of down. The
                // mouse gets its enter from ProcessMouse.
                HandlePointerExitAndEnter(data, current);
            }

            // An object that handles only clicks takes no down event, so it is looked up
            // separately; otherwise PointerPress would be null and its click could not follow.
            var pressedObject = ExecuteEvents.ExecuteHierarchy(current, data, EventTriggerType.PointerDown)
                ?? ExecuteEvents.GetEventHandler(current, EventTriggerType.PointerClick);
            var now = Time.UnscaledTime;
            if (pressedObject is not null && pressedObject == data.PointerPress && now - data.ClickTime < DoubleClickTime)
            {
                data.ClickCount++;
            }
            else
            {
                data.ClickCount = 1;
            }

            data.ClickTime = now;
            data.PointerPress = pressedObject;
            data.RawPointerPress = current;
            // The drag handler can be a different object from the pressed one, such as a scroll
            // view around a button. ProcessDrag then takes the press away once the drag starts.
            data.PointerDrag = ExecuteEvents.GetEventHandler(current, EventTriggerType.Drag);
            if (data.PointerDrag is not null)
            {
                // Sent after UseDragThreshold was set to true, so a handler can switch it off and
                // have the drag begin at the first movement.
                ExecuteEvents.Execute(data.PointerDrag, data, EventTriggerType.InitializePotentialDrag);
            }
        }

        if (released)
        {
            // Up goes to the object that was pressed, wherever the pointer is now.
            ExecuteEvents.Execute(data.PointerPress, data, EventTriggerType.PointerUp);
            var clickHandler = ExecuteEvents.GetEventHandler(current, EventTriggerType.PointerClick);
            // A click needs the release to be over the same handler that took the press, with no
            // drag having cancelled it. Otherwise a running drag is offered as a drop to what lies
            // under the pointer.
            if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            {
                ExecuteEvents.Execute(data.PointerPress, data, EventTriggerType.PointerClick);
            }
            else if (data.PointerDrag is not null && data.Dragging)
            {
                ExecuteEvents.ExecuteHierarchy(current, data, EventTriggerType.Drop);
            }

            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            // The end of the drag comes after the drop, while Dragging and PointerDrag are still
            // set for the handlers to read.
            if (data.PointerDrag is not null && data.Dragging)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, EventTriggerType.EndDrag);
            }

            data.Dragging = false;
            data.PointerDrag = null;
            if (touch)
            {
                HandlePointerExitAndEnter(data, null);
            }
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.IsPointerMoving)
        {
            return;
        }

        if (!data.Dragging)
        {
            // Squared lengths are compared, which avoids a square root. With a threshold of 10, a
            // move of (6, 8) gives 36 + 64 = 100 and starts the drag.
            var moved = (data.PressPosition - data.Position).LengthSquared();
            var threshold = PixelDragThreshold;
            if (!data.UseDragThreshold || moved >= threshold * threshold)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, EventTriggerType.BeginDrag);
                data.Dragging = true;
            }
        }

        // Not an else branch: the frame that begins a drag also sends its first drag event.
        if (data.Dragging)
        {
            // Once dragging, the press no longer ends in a click.
            if (data.PointerPress != data.PointerDrag)
            {
                // The drag belongs to another object, so the pressed one is let go now and can no
                // longer be clicked. An object that takes both keeps its press.
                ExecuteEvents.Execute(data.PointerPress, data, EventTriggerType.PointerUp);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }

            ExecuteEvents.Execute(data.PointerDrag, data, EventTriggerType.Drag);
        }
    }

    private static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        // Covers leaving the UI altogether: the whole hover chain gets exit. The chain is copied
        // because handlers run during the loop.
        if ((newEnter is null || data.PointerEnter is null) && data.Hovered.Count > 0)
        {
            foreach (var hovered in data.Hovered.ToArray())
            {
                ExecuteEvents.Execute(hovered, data, EventTriggerType.PointerExit);
            }

            data.Hovered.Clear();
        }

        if (newEnter is null)
        {
            data.PointerEnter = null;
            return;
        }

        if (data.PointerEnter == newEnter)
        {
            return;
        }

        // Parents shared by the old and new object stay hovered and hear nothing. Going from A/B/C
        // to A/D, C and B get exit and D gets enter.
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, EventTriggerType.PointerExit);
                data.Hovered.Remove(t.SceneObject);
            }
        }

        data.PointerEnter = newEnter;
        // Enter runs from the innermost object outwards, up to the common parent, or to the root
        // when there is none.
        for (var t = newEnter.Transform; t is not null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, EventTriggerType.PointerEnter);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        // Walking up from a, the first parent that also holds b is the closest one they share.
        // Objects in separate trees give null.
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t;
            }
        }

        return null;
    }

    private bool SendUpdateEventToSelectedObject()
    {
        if (CurrentSelectedObject is null)
        {
            return false;
        }

        var data = new BaseEventData(this);
        ExecuteEvents.Execute(CurrentSelectedObject, data, EventTriggerType.UpdateSelected);
        return data.Used;
    }

    private bool SendMoveEvent()
    {
        // Nothing selected, nothing to move: the keys need not be read.
        if (CurrentSelectedObject is null)
        {
            return false;
        }

        // If several arrows go down in the same frame only one counts, in the order left, right,
        // up, down.
        var direction = Input.GetKeyDown(Key.Left) ? MoveDirection.Left
            : Input.GetKeyDown(Key.Right) ? MoveDirection.Right
            : Input.GetKeyDown(Key.Up) ? MoveDirection.Up
            : Input.GetKeyDown(Key.Down) ? MoveDirection.Down
            : MoveDirection.None;
        if (direction == MoveDirection.None)
        {
            return false;
        }

        // The default arm of the vector can only mean down, because None has already returned
        // above.
        var data = new AxisEventData(this)
        {
            MoveDir = direction,
            MoveVector = direction switch
            {
                MoveDirection.Left => -Vector2.UnitX,
                MoveDirection.Right => Vector2.UnitX,
                MoveDirection.Up => Vector2.UnitY,
                _ => -Vector2.UnitY,
            },
        };
        ExecuteEvents.Execute(CurrentSelectedObject, data, EventTriggerType.Move);
        return data.Used;
    }

    private void SendSubmitAndCancel()
    {
        if (CurrentSelectedObject is null)
        {
            return;
        }

        // Enter and Escape are checked independently and share this data. The selection is read
        // again for cancel, so if a submit handler changes it, cancel goes to the new object.
        var data = new BaseEventData(this);
        if (Input.GetKeyDown(Key.Enter))
        {
            ExecuteEvents.Execute(CurrentSelectedObject, data, EventTriggerType.Submit);
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            ExecuteEvents.Execute(CurrentSelectedObject, data, EventTriggerType.Cancel);
        }
    }
}
