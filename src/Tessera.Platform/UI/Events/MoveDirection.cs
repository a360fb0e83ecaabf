namespace Tessera.Platform.UI.Events;

/// <summary>Direction of a navigation move.</summary>
public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}
