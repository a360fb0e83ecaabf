/*
 * Holds input state that code sets by hand. Buttons, keys, touches and the pointer change at once
 * and stay until set again. Text and scrolling are instead gathered in pending fields, and
 * BeginFrame moves them into the readable properties for one frame.
 */
using System.Numerics;

namespace Tessera.Platform.Backends.Headless;

/// <summary>Input that tests set directly; typed text and wheel movement last one frame.</summary>
public sealed class HeadlessInput : IInputDevice
{
    private readonly HashSet<PointerButton> _buttons = [];
    private readonly HashSet<Key> _keys = [];
    private readonly List<TouchPoint> _touches = [];
    private string _pendingText = "";
    private Vector2 _pendingScroll;
    private Vector2 _pointer;

    public Vector2 PointerPosition
    {
        get => _pointer;
        set
        {
            _pointer = value;
            // Set even when the position is unchanged; nothing here sets it back to false.
            HasPointer = true;
        }
    }

    public bool HasPointer { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public IReadOnlyList<TouchPoint> Touches => _touches;

    public string TypedText { get; private set; } = "";

    public bool IsButtonDown(PointerButton button) => _buttons.Contains(button);

    public bool IsKeyDown(Key key) => _keys.Contains(key);

    /// <summary>
    /// The span must reach past the highest held key value, or marking that key throws.
    /// </summary>
    public void ReadKeys(Span<bool> down) => HeldKeys.Mark(_keys, down);

    public void SetButton(PointerButton button, bool down)
    {
        HasPointer = true;
        if (down)
        {
            _buttons.Add(button);
        }
        else
        {
            _buttons.Remove(button);
        }
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            _keys.Add(key);
        }
        else
        {
            _keys.Remove(key);
        }
    }

    /// <summary>
    /// Replaces the whole set, so a call without arguments lifts all touches.
    /// </summary>
    public void SetTouches(params TouchPoint[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    /// <summary>Text that the next frame reports as typed.</summary>
    public void Type(string text) => _pendingText += text;

    public void Scroll(Vector2 notches)
    {
        HasPointer = true;
        // Calls before the next frame add up: two scrolls of 1 notch report 2.
        _pendingScroll += notches;
    }

    internal void BeginFrame()
    {
        // Publishing and then emptying makes input given during a frame appear in the next one and
        // vanish in the one after.
        TypedText = _pendingText;
        _pendingText = "";
        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
    }
}
