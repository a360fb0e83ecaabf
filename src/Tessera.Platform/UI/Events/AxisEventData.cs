/*
 * Carries one arrow key press from EventSystem.SendMoveEvent to the selected object, as a
 * direction and a unit vector.
 */
using System.Numerics;

namespace Tessera.Platform.UI.Events;

/// <summary>A navigation move (arrow keys).</summary>
public sealed class AxisEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
