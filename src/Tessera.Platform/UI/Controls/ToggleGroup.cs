using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI.Controls;

/// <summary>Keeps at most one of its toggles on.</summary>
[StoredName("Tessera.Engine.UI.ToggleGroup")]
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>When false, the last toggle that is on cannot be switched off.</summary>
    public bool AllowSwitchOff;

    /// <summary>The toggles of the group that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    internal int OnCount() => _toggles.Count(t => t.IsOn);

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle toggle, bool notify)
    {
        foreach (var other in _toggles.ToArray())
        {
            if (other != toggle)
            {
                other.ForceOff(notify);
            }
        }
    }
}
