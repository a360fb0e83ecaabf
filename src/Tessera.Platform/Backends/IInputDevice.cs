using System.Numerics;

namespace Tessera.Platform.Backends;

/// <summary>The state of the input devices at the current frame. Positions are pixels from the top left.</summary>
public interface IInputDevice
{
    Vector2 PointerPosition { get; }

    /// <summary>
    /// False while there is no pointer to follow (headless input nobody has moved, pressed or scrolled yet): the UI
    /// then skips hovering and raycasting for it. Once true it stays true.
    /// </summary>
    bool HasPointer => true;

    bool IsButtonDown(PointerButton button);

    /// <summary>Wheel movement since the previous frame, in notches (positive: away from the user).</summary>
    Vector2 ScrollDelta { get; }

    IReadOnlyList<TouchPoint> Touches { get; }

    bool IsKeyDown(Key key);

    /// <summary>
    /// Marks the held keys in <paramref name="down"/>, indexed by key value, and clears the rest: one call a frame in
    /// place of one question per key.
    /// </summary>
    void ReadKeys(Span<bool> down)
    {
        for (var i = 0; i < down.Length; i++)
        {
            down[i] = IsKeyDown((Key)i);
        }
    }

    /// <summary>Text typed since the previous frame.</summary>
    string TypedText { get; }
}
