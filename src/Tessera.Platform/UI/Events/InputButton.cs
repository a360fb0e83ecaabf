namespace Tessera.Platform.UI.Events;

/// <summary>Pointer buttons as the event system reports them.</summary>
public enum InputButton
{
    Left,
    Right,
    Middle,
}
