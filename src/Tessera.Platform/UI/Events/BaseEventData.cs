using Tessera.Platform.Engine;

namespace Tessera.Platform.UI.Events;

/// <summary>Data every UI event carries: the event system and whether a handler used it.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? EventSystem { get; } = eventSystem;

    /// <summary>True once a handler marked the event as used.</summary>
    public bool Used { get; private set; }

    public SceneObject? SelectedObject => EventSystem?.CurrentSelectedObject;

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
