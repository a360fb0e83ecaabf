using System.Numerics;
using Tessera.Engine.Backends;

namespace Tessera.Engine;

/// <summary>Input of the current frame, with presses and releases found by comparing with the previous frame.</summary>
internal sealed class InputState(IInputDevice device)
{
    private static readonly int s_keyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _previousButtons = new bool[3];
    private readonly bool[] _keys = new bool[s_keyCount];
    private readonly bool[] _previousKeys = new bool[s_keyCount];

    public IInputDevice Device => device;

    public void BeginFrame()
    {
        Array.Copy(_buttons, _previousButtons, _buttons.Length);
        Array.Copy(_keys, _previousKeys, _keys.Length);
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
    private static InputState State => Engine.Current.Input;

    /// <summary>Pointer position in pixels from the top left of the screen.</summary>
    public static Vector2 PointerPosition => State.Device.PointerPosition;

    public static Vector2 ScrollDelta => State.Device.ScrollDelta;

    public static IReadOnlyList<TouchPoint> Touches => State.Device.Touches;

    public static string TypedText => State.Device.TypedText;

    public static bool GetButton(PointerButton button) => State.Held(button);

    /// <summary>True on the frame the button went down.</summary>
    public static bool GetButtonDown(PointerButton button) => State.Pressed(button);

    /// <summary>True on the frame the button went up.</summary>
    public static bool GetButtonUp(PointerButton button) => State.Released(button);

    public static bool GetKey(Key key) => State.Held(key);

    public static bool GetKeyDown(Key key) => State.Pressed(key);

    public static bool GetKeyUp(Key key) => State.Released(key);
}
