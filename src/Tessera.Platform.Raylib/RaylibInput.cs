using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tessera.Engine.Backends.Raylib;

/// <summary>Mouse, touch and keyboard state read from the window once per frame.</summary>
internal sealed class RaylibInput : IInputDevice
{
    private static readonly (Key Key, int Code)[] s_keys = BuildKeyMap();
    private readonly HashSet<Key> _down = [];
    private readonly bool[] _buttons = new bool[3];
    private readonly List<TouchPoint> _touches = [];
    private readonly StringBuilder _typed = new();

    public Vector2 PointerPosition { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public IReadOnlyList<TouchPoint> Touches => _touches;

    public string TypedText { get; private set; } = "";

    public bool IsButtonDown(PointerButton button) => _buttons[(int)button];

    public bool IsKeyDown(Key key) => _down.Contains(key);

    public void ReadKeys(Span<bool> down) => Headless.HeadlessInput.MarkKeys(_down, down);

    public void Poll()
    {
        PointerPosition = RL.GetMousePosition();
        ScrollDelta = RL.GetMouseWheelMoveV();
        _buttons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        _buttons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        _buttons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        _down.Clear();
        foreach (var (key, code) in s_keys)
        {
            if (RL.IsKeyDown((KeyboardKey)code))
            {
                _down.Add(key);
            }
        }

        _typed.Clear();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            _typed.Append(char.ConvertFromUtf32(c));
        }

        TypedText = _typed.ToString();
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
