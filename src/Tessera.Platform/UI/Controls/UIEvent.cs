using Tessera.Platform.Diagnostics;

namespace Tessera.Platform.UI.Controls;

/// <summary>A list of listeners called in the order they were added; listeners added during a call run from the next one.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = [];

    /// <summary>How many listeners are added.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a function called on every invocation.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener now, as the control does.</summary>
    public void Invoke()
    {
        // Each listener on its own: one that fails is logged and the next still hears the event.
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Listener of a UI event failed");
            }
        }
    }
}
