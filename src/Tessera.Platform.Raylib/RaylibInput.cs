using System.Numerics;
using System.Text;
using Raylib_cs;
using Tessera.Platform.Backends;
using RL = Raylib_cs.Raylib;

namespace Tessera.Platform.Raylib;

/// <summary>
/// Mouse, touch and keyboard state read from the window once per frame. Mouse buttons come from the display's
/// event stream where there is one: each press and each release is handed out in order, one change per button
/// and frame, so a click shorter than a frame still reaches the UI as a press and then a release.
/// </summary>
internal sealed class RaylibInput : IInputDevice, IDisposable
{
    private static readonly (Key Key, int Code)[] s_keys = BuildKeyMap();
    private static readonly Dictionary<int, Key> s_keyOfCode = s_keys.ToDictionary(static k => k.Code, static k => k.Key);
    private readonly Dictionary<Key, Queue<bool>> _pendingKeys = [];
    private readonly HashSet<Key> _down = [];
    private readonly bool[] _buttons = new bool[3];
    private readonly List<TouchPoint> _touches = [];
    private readonly StringBuilder _typed = new();
    private readonly X11ButtonEvents? _events = X11ButtonEvents.TryOpen();
    private readonly List<X11ButtonEvents.Change> _changes = [];
    private readonly Queue<bool>[] _pending = [new(), new(), new()];
    private X11TextEvents? _text;
    private int _textTries;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public IReadOnlyList<TouchPoint> Touches => _touches;

    public string TypedText { get; private set; } = "";

    public bool IsButtonDown(PointerButton button) => _buttons[(int)button];

    public bool IsKeyDown(Key key) => _down.Contains(key);

    public void ReadKeys(Span<bool> down) => HeldKeys.Mark(_down, down);

    public void Poll()
    {
        PointerPosition = RL.GetMousePosition();
        ScrollDelta = RL.GetMouseWheelMoveV();
        if (_events is null)
        {
            _buttons[0] = RL.IsMouseButtonDown(MouseButton.Left);
            _buttons[1] = RL.IsMouseButtonDown(MouseButton.Right);
            _buttons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        }
        else
        {
            TakeButtonChanges(_events);
        }

        TakeKeyChanges();

        // The window appears once the window library has made it; until its key presses are heard, its text is the library's.
        if (_text is null && _textTries < 30)
        {
            _textTries++;
            _text = X11TextEvents.TryOpen();
        }

        _typed.Clear();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            _typed.Append(char.ConvertFromUtf32(c));
        }

        TypedText = _text is null ? _typed.ToString() : _text.Take();
        _touches.Clear();
        var count = RL.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            var position = RL.GetTouchPosition(i);
            // On a desktop the held mouse button shows up as touch 0 as well; the mouse path already reports it.
            if (count == 1 && _buttons[0] && Vector2.DistanceSquared(position, PointerPosition) < 1f)
            {
                break;
            }

            _touches.Add(new TouchPoint(RL.GetTouchPointId(i), position));
        }
    }

    public void Dispose()
    {
        _events?.Dispose();
        _text?.Dispose();
    }

    // The window library queues every key press, but its held state misses a press and release between two
    // polls (a quick tap, a synthetic key). Each queued press becomes a press and a release, one change a frame.
    private void TakeKeyChanges()
    {
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            if (s_keyOfCode.TryGetValue(code, out var key))
            {
                if (!_pendingKeys.TryGetValue(key, out var queue))
                {
                    _pendingKeys[key] = queue = new Queue<bool>();
                }

                queue.Enqueue(true);
                queue.Enqueue(false);
            }
        }

        foreach (var (key, code) in s_keys)
        {
            var held = RL.IsKeyDown((KeyboardKey)code);
            if (_pendingKeys.TryGetValue(key, out var queue) && queue.Count > 0)
            {
                var was = _down.Contains(key);
                while (queue.TryDequeue(out var down))
                {
                    if (down != was)
                    {
                        Set(key, down);
                        break;
                    }
                }

                // A key still held after its queued press stays down.
                if (queue.Count == 0 && held)
                {
                    Set(key, true);
                }
            }
            else
            {
                Set(key, held);
            }
        }
    }

    private void Set(Key key, bool down)
    {
        if (down)
        {
            _down.Add(key);
        }
        else
        {
            _down.Remove(key);
        }
    }

    private void TakeButtonChanges(X11ButtonEvents events)
    {
        _changes.Clear();
        events.Drain(_changes);
        // The window's position is a round trip to the display server, which waits behind the frame just
        // presented (milliseconds with a software renderer): ask only when a button changed.
        var at = _changes.Count > 0 ? RL.GetWindowPosition() : default;
        var (width, height) = (RL.GetScreenWidth(), RL.GetScreenHeight());
        foreach (var change in _changes)
        {
            var index = change.Button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 }; // 4 to 7 are the wheel
            var inside = change.RootX >= at.X && change.RootY >= at.Y && change.RootX < at.X + width && change.RootY < at.Y + height;
            // A press elsewhere on the screen is not ours; a release always counts, so no button stays down.
            if (index >= 0 && (inside || !change.Down))
            {
                _pending[index].Enqueue(change.Down);
            }
        }

        for (var b = 0; b < _buttons.Length; b++)
        {
            while (_pending[b].TryDequeue(out var down))
            {
                if (down != _buttons[b])
                {
                    _buttons[b] = down;
                    break; // one change per frame: the next one shows on the next frame
                }
            }
        }
    }

    private static (Key, int)[] BuildKeyMap()
    {
        var map = new List<(Key, int)>();
        for (var k = Key.A; k <= Key.Z; k++)
        {
            map.Add((k, 'A' + (k - Key.A)));
        }

        for (var k = Key.Digit0; k <= Key.Digit9; k++)
        {
            map.Add((k, '0' + (k - Key.Digit0)));
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            map.Add((k, 290 + (k - Key.F1)));
        }

        map.AddRange([
            (Key.Space, 32), (Key.Escape, 256), (Key.Enter, 257), (Key.Tab, 258), (Key.Backspace, 259), (Key.Delete, 261),
            (Key.Right, 262), (Key.Left, 263), (Key.Down, 264), (Key.Up, 265), (Key.PageUp, 266), (Key.PageDown, 267),
            (Key.Home, 268), (Key.End, 269), (Key.LeftShift, 340), (Key.LeftControl, 341), (Key.LeftAlt, 342),
            (Key.RightShift, 344), (Key.RightControl, 345), (Key.RightAlt, 346),
        ]);
        return [.. map];
    }
}
