using Tessera.Platform.Diagnostics;

namespace Tessera.Platform.UI.Controls;

/// <summary>A list of listeners taking one argument, called in the order they were added.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    /// <summary>How many listeners are added.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a function called with the new value on every invocation.</summary>
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // Each listener on its own: one that fails is logged and the next still hears the event.
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Listener of a UI event failed");
            }
        }
    }
}
