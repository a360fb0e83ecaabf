using System.Numerics;
using Tessera.Platform.Backends;

namespace Tessera.Platform.Engine;

/// <summary>Input of the current frame, with presses and releases found by comparing with the previous frame.</summary>
internal sealed class InputState(IInputDevice device)
{
    private static readonly int s_keyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _previousButtons = new bool[3];
    private bool[] _keys = new bool[s_keyCount];
    private bool[] _previousKeys = new bool[s_keyCount];

    public IInputDevice Device => device;

    public void BeginFrame()
    {
        Array.Copy(_buttons, _previousButtons, _buttons.Length);
        (_previousKeys, _keys) = (_keys, _previousKeys); // the device overwrites every entry below
        for (var i = 0; i < _buttons.Length; i++)
        {
            _buttons[i] = device.IsButtonDown((PointerButton)i);
        }

        device.ReadKeys(_keys);
        _keys[0] = false; // Key.None is never held
    }

    public bool Held(PointerButton b) => _buttons[(int)b];

    public bool Pressed(PointerButton b) => _buttons[(int)b] && !_previousButtons[(int)b];

    public bool Released(PointerButton b) => !_buttons[(int)b] && _previousButtons[(int)b];

    public bool Held(Key k) => _keys[(int)k];

    public bool Pressed(Key k) => _keys[(int)k] && !_previousKeys[(int)k];

    public bool Released(Key k) => !_keys[(int)k] && _previousKeys[(int)k];
}

/// <summary>The player's input at the current frame.</summary>
public static class Input
{
    private static InputState State => EngineLoop.Current.Input;

    /// <summary>Pointer position in pixels from the top left of the screen.</summary>
    public static Vector2 PointerPosition => State.Device.PointerPosition;

    internal static bool HasPointer => State.Device.HasPointer;

    /// <summary>How far the wheel turned this frame (y up).</summary>
    public static Vector2 ScrollDelta => State.Device.ScrollDelta;

    public static IReadOnlyList<TouchPoint> Touches => State.Device.Touches;

    /// <summary>The characters typed this frame.</summary>
    public static string TypedText => State.Device.TypedText;

    /// <summary>True while the pointer button is held.</summary>
    public static bool GetButton(PointerButton button) => State.Held(button);

    /// <summary>True on the frame the button went down.</summary>
    public static bool GetButtonDown(PointerButton button) => State.Pressed(button);

    /// <summary>True on the frame the button went up.</summary>
    public static bool GetButtonUp(PointerButton button) => State.Released(button);

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(Key key) => State.Held(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(Key key) => State.Pressed(key);

    /// <summary>True in the frame the key went up.</summary>
    public static bool GetKeyUp(Key key) => State.Released(key);

    /// <summary>Button 0 is the left one, 1 the right, 2 the middle.</summary>
    public static bool GetMouseButton(int button) => GetButton(ButtonOf(button));

    /// <summary>True in the frame the mouse button (0 left, 1 right, 2 middle) went down.</summary>
    public static bool GetMouseButtonDown(int button) => GetButtonDown(ButtonOf(button));

    /// <summary>True in the frame the mouse button (0 left, 1 right, 2 middle) went up.</summary>
    public static bool GetMouseButtonUp(int button) => GetButtonUp(ButtonOf(button));

    /// <summary>How many fingers touch the screen (read them with GetTouch).</summary>
    public static int TouchCount => Touches.Count;

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="TouchCount"/> − 1) as an object scripts can read.</summary>
    public static Touch GetTouch(int index)
    {
        var touches = Touches;
        if ((uint)index >= (uint)touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "There are " + touches.Count + " touches this frame.");
        }

        return new Touch(touches[index].Id, touches[index].Position);
    }

    /// <summary>
    /// −1 to 1: "Horizontal" (left/right or A/D), "Vertical" (down/up or S/W), "Mouse ScrollWheel" (the wheel's
    /// vertical notches this frame). Any other name is an error.
    /// </summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Horizontal" => Pair(Key.Left, Key.A, Key.Right, Key.D),
        "Vertical" => Pair(Key.Down, Key.S, Key.Up, Key.W),
        "Mouse ScrollWheel" => ScrollDelta.Y,
        _ => throw new ArgumentException("Input axis '" + axisName + "' is not set up; use Horizontal, Vertical or Mouse ScrollWheel.", nameof(axisName)),
    };

    /// <summary>True while any key or pointer button is held.</summary>
    public static bool AnyKey
    {
        get
        {
            foreach (var key in Enum.GetValues<Key>())
            {
                if (key != Key.None && GetKey(key))
                {
                    return true;
                }
            }

            return GetButton(PointerButton.Left) || GetButton(PointerButton.Right) || GetButton(PointerButton.Middle);
        }
    }

    private static float Pair(Key negative, Key negativeAlt, Key positive, Key positiveAlt) =>
        (GetKey(positive) || GetKey(positiveAlt) ? 1f : 0f) - (GetKey(negative) || GetKey(negativeAlt) ? 1f : 0f);

    private static PointerButton ButtonOf(int button) => button switch
    {
        0 => PointerButton.Left,
        1 => PointerButton.Right,
        2 => PointerButton.Middle,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle)."),
    };
}
