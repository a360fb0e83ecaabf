using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tessera.Framework.Messaging;
using Tessera.Platform.Engine;

namespace Tessera.Framework;

/// <summary>
/// The application facade: messages by name to commands (a new instance per message) or to registered views,
/// and a registry of manager components kept on the scene object named <see cref="ManagerObjectName"/>.
/// Registries are guarded by the facade's lock; commands and views run outside it, on the sender's thread.
/// A command class without instance fields has nothing one message could leave for the next, so one instance of
/// it serves every message: the per-frame sends allocate nothing.
/// </summary>
public abstract class Facade
{
    /// <summary>The scene object that holds every manager component.</summary>
    public const string ManagerObjectName = "GameManager";

    private static Facade? s_current;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Func<ICommand>> _commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<IView>> _views = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Component> _managers = new(StringComparer.Ordinal);
    private SceneObject? _managerObject;

    // Registry changes bump their version under the lock; a send or a manager lookup that finds the version it
    // last saw reuses what it found then, without the lock or a hash (the per-frame sends repeat one name).
    private volatile int _commandVersion;
    private volatile int _managerVersion;
    private Found<Func<ICommand>>? _lastCommand;
    private Found<Component>? _lastManager;

    protected Facade()
    {
        s_current = this;
    }

    /// <summary>The facade created most recently; components find it here.</summary>
    public static Facade? Current => s_current;

    /// <summary>
    /// Binds <paramref name="name"/> to a command class; a later registration for the same name replaces it.
    /// </summary>
    public void RegisterCommand(string name, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type commandType)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(commandType);
        if (!typeof(ICommand).IsAssignableFrom(commandType) || commandType.IsAbstract || commandType.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException("'" + commandType.FullName + "' is not a command class with a public parameterless constructor.", nameof(commandType));
        }

        Register(name, IsStateless(commandType) ? Shared((ICommand)Activator.CreateInstance(commandType)!) : () => (ICommand)Activator.CreateInstance(commandType)!);
    }

    public void RegisterCommand<T>(string name)
        where T : ICommand, new() =>
        Register(name, IsStateless(typeof(T)) ? Shared(new T()) : static () => new T());

    public void RemoveCommand(string name)
    {
        lock (_lock)
        {
            _commands.Remove(name);
            _commandVersion++;
        }
    }

    public void RemoveCommands(params string[] names)
    {
        lock (_lock)
        {
            foreach (var name in names)
            {
                _commands.Remove(name);
            }

            _commandVersion++;
        }
    }

    public bool HasCommand(string name)
    {
        lock (_lock)
        {
            return _commands.ContainsKey(name);
        }
    }

    /// <summary>Registers a view for each of the names, after the views already registered for it.</summary>
    public void RegisterViewCommand(IView view, params string[] names)
    {
        ArgumentNullException.ThrowIfNull(view);
        lock (_lock)
        {
            foreach (var name in names)
            {
                if (!_views.TryGetValue(name, out var list))
                {
                    _views[name] = list = [];
                }

                if (!list.Contains(view))
                {
                    list.Add(view);
                }
            }
        }
    }

    public void RemoveViewCommand(IView view, params string[] names)
    {
        lock (_lock)
        {
            foreach (var name in names)
            {
                if (_views.TryGetValue(name, out var list) && list.Remove(view) && list.Count == 0)
                {
                    _views.Remove(name);
                }
            }
        }
    }

    /// <summary>
    /// Dispatches at once on the calling thread: to a new instance of the command registered for the name, or
    /// else to every view registered for it in registration order. A name with neither is dropped.
    /// </summary>
    public void SendMessage(string name, object? body = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        SendMessage(new Message(name, body));
    }

    /// <summary><see cref="SendMessage(string, object?)"/> with a message built once by the sender, for messages sent every frame.</summary>
    public void SendMessage(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var name = message.Name;
        if (_lastCommand is { } last && ReferenceEquals(last.Name, name) && last.Version == _commandVersion)
        {
            last.Value().Execute(message);
            return;
        }

        Func<ICommand>? factory;
        IView[]? views = null;
        lock (_lock)
        {
            if (_commands.TryGetValue(name, out factory))
            {
                _lastCommand = new Found<Func<ICommand>>(name, _commandVersion, factory);
            }
            else if (_views.TryGetValue(name, out var list))
            {
                views = [.. list];
            }
        }

        if (factory is not null)
        {
            factory().Execute(message);
            return;
        }

        if (views is not null)
        {
            foreach (var view in views)
            {
                view.OnMessage(message);
            }
        }
    }

    /// <summary>
    /// The manager registered under <paramref name="name"/>, or a new <typeparamref name="T"/> added to the manager
    /// object and registered. Its creation handler runs inside this call.
    /// </summary>
    public T AddManager<T>(string name) where T : Component, new()
    {
        lock (_lock)
        {
            if (_managers.TryGetValue(name, out var existing) && !existing.IsDestroyed)
            {
                return (T)existing;
            }
        }

        var host = ManagerObject();
        var manager = host.AddComponent<T>();
        lock (_lock)
        {
            _managers[name] = manager;
            _managerVersion++;
        }

        return manager;
    }

    /// <summary>The manager registered under <paramref name="name"/>, or null.</summary>
    public T? GetManager<T>(string name) where T : class
    {
        if (_lastManager is { } last && ReferenceEquals(last.Name, name) && last.Version == _managerVersion)
        {
            return last.Value.IsDestroyed ? null : last.Value as T;
        }

        lock (_lock)
        {
            if (!_managers.TryGetValue(name, out var manager))
            {
                return null;
            }

            _lastManager = new Found<Component>(name, _managerVersion, manager);
            return !manager.IsDestroyed ? manager as T : null;
        }
    }

    /// <summary>Destroys the registered manager (removed at the end of the frame) and forgets the name.</summary>
    public void RemoveManager(string name)
    {
        Component? manager;
        lock (_lock)
        {
            if (!_managers.Remove(name, out manager))
            {
                return;
            }

            _managerVersion++;
        }

        EngineObject.Destroy(manager);
    }

    private static Func<ICommand> Shared(ICommand command) => () => command;

    // What a lookup of Name found at registry version Version.
    private sealed record Found<T>(string Name, int Version, T Value);

    // No instance field anywhere in the class chain: an instance carries nothing from one message to the next.
    private static bool IsStateless(Type type)
    {
        const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetFields(Fields).Length > 0)
            {
                return false;
            }
        }

        return true;
    }

    private void Register(string name, Func<ICommand> factory)
    {
        lock (_lock)
        {
            _commands[name] = factory;
            _commandVersion++;
        }
    }

    private SceneObject ManagerObject()
    {
        if (_managerObject is { IsDestroyed: false })
        {
            return _managerObject;
        }

        _managerObject = SceneObject.Find(ManagerObjectName)
            ?? throw new InvalidOperationException("Failed to add a manager: the scene has no object named '" + ManagerObjectName + "'.");
        return _managerObject;
    }
}
