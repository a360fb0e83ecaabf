using Tessera.Platform.Engine;

namespace Tessera.Framework;

/// <summary>
/// Component base of managers and views: finds the facade and named managers on first use and keeps them.
/// </summary>
public abstract class FrameworkBehaviour : Behaviour
{
    private readonly Dictionary<string, Component> _managerCache = new(StringComparer.Ordinal);
    private Facade? _facade;

    protected Facade Facade => _facade ??= Facade.Current
        ?? throw new InvalidOperationException("No application facade has been created.");

    /// <summary>The named manager, looked up once and then kept until it is destroyed or the cache is cleared.</summary>
    protected T? CachedManager<T>(string name) where T : Component
    {
        if (_managerCache.TryGetValue(name, out var cached) && !cached.IsDestroyed)
        {
            return cached as T;
        }

        var manager = Facade.GetManager<T>(name);
        if (manager is null)
        {
            _managerCache.Remove(name);
        }
        else
        {
            _managerCache[name] = manager;
        }

        return manager;
    }

    /// <summary>Forgets the kept reference so the next use looks the manager up again by name.</summary>
    protected void ClearCachedManager(string name) => _managerCache.Remove(name);
}
