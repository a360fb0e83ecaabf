namespace Tessera.Platform.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform and the components attached
/// to it. Objects made with <see cref="CreateTemplate"/> live in no scene and run nothing; copies of them do.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>The tag of an object nobody tagged.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private string _name;
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal Scene? _scene;
    internal int _rootSlot = -1;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "New Object")
        : this(name, null, EngineLoop.Current.ActiveScene)
    {
    }

    /// <summary>Creates an object whose transform is of kind <paramref name="transformType"/> (for example a UI rectangle).</summary>
    public SceneObject(string name, Type transformType)
        : this(name, transformType, EngineLoop.Current.ActiveScene)
    {
    }

    private SceneObject(string name, Type? transformType, Scene? scene)
    {
        _name = name ?? "";
        IsTemplate = scene is null;
        var transform = transformType is null ? new Transform() : CreateTransform(transformType);
        transform.Attach(this);
        Transform = transform;
        _components.Add(transform);
        ComponentVersion++;
        if (scene is not null)
        {
            _scene = scene;
            scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>Creates an object outside every scene: a template that is copied with <see cref="EngineObject.Instantiate{T}"/>.</summary>
    public static SceneObject CreateTemplate(string name, Type? transformType = null) => new(name, transformType, null);

    /// <summary>The object's name, as Find and Transform:Find look it up.</summary>
    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>A label FindWithTag and FindAllWithTag look for; "Untagged" by default.</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Layer number, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }

            _layer = value;
        }
    }

    /// <summary>The object's position, rotation, scale and place in the hierarchy (a RectTransform for UI objects).</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; null for templates.</summary>
    public Scene? Scene => _scene;

    /// <summary>True for templates and for everything below one.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, with every ancestor active, in a scene, and not destroyed.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Counts changes of any object's activity in the hierarchy or any behaviour's running state, so caches of what is shown know when to refresh.</summary>
    internal static long StateVersion { get; set; }

    /// <summary>Counts components added to or removed from any object, so cached component lookups know when to look again.</summary>
    internal static long ComponentVersion { get; private set; }

    /// <summary>Components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Turns the object on or off; an inactive object and everything below it neither ticks nor draws.</summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Adds a component; its creation handler runs before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AttachNew(new T());

    /// <summary>Adds a new component of type to the object and returns it.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException("'" + type.FullName + "' is not a concrete component type.", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException("An object has exactly one transform; it cannot be added.", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException("Cannot create '" + type.FullName + "'.", nameof(type)));
        return AttachNew(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of type on the object, or nil.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>Every component of type on the object.</summary>
    public Component[] GetComponents(Type type)
    {
        var result = new List<Component>();
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                result.Add(component);
            }
        }

        return [.. result];
    }

    /// <summary>The first component of <paramref name="type"/> on this object or below it (active objects unless told).</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        foreach (var obj in Transform.SelfAndDescendants())
        {
            if (includeInactive || obj.ActiveInHierarchy || obj.IsTemplate)
            {
                var match = obj.GetComponent(type);
                if (match is not null)
                {
                    return match;
                }
            }
        }

        return null;
    }

    /// <summary>Every component of type on the object and below it (active objects unless told).</summary>
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var result = new List<Component>();
        foreach (var obj in Transform.SelfAndDescendants())
        {
            if (includeInactive || obj.ActiveInHierarchy || obj.IsTemplate)
            {
                result.AddRange(obj.GetComponents(type));
            }
        }

        return [.. result];
    }

    /// <summary>The first component of type on the object or above it, or nil.</summary>
    public Component? GetComponentInParent(Type type)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var match = t.SceneObject.GetComponent(type);
            if (match is not null)
            {
                return match;
            }
        }

        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                result.Add(match);
            }
        }

        return [.. result];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentInChildren(typeof(T), includeInactive) as T;

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var obj in Transform.SelfAndDescendants())
        {
            if (includeInactive || obj.ActiveInHierarchy || obj.IsTemplate)
            {
                result.AddRange(obj.GetComponents<T>());
            }
        }

        return [.. result];
    }

    public T? GetComponentInParent<T>() where T : class => GetComponentInParent(typeof(T)) as T;

    /// <summary>
    /// The first active object with this name in the loaded scenes. A name with slashes ("Canvas/Panel/Ok") is a
    /// path: its first part names a root object, the rest is looked up below it.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var engine = EngineLoop.Current;
        if (name.Contains('/'))
        {
            var path = name.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var scene in engine.Scenes)
            {
                foreach (var root in scene.Roots)
                {
                    if (root.Name != rootName)
                    {
                        continue;
                    }

                    var found = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                    if (found is not null && found.SceneObject.ActiveInHierarchy)
                    {
                        return found.SceneObject;
                    }
                }
            }

            return null;
        }

        return FirstActive(engine, name, static (o, n) => o.Name == n);
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => FirstActive(EngineLoop.Current, tag, static (o, t) => o._tag == t);

    /// <summary>Depth-first over the loaded scenes without allocating; inactive subtrees are skipped whole.</summary>
    private static SceneObject? FirstActive(EngineLoop engine, string key, Func<SceneObject, string, bool> match)
    {
        foreach (var scene in engine.Scenes)
        {
            for (var i = 0; i < scene.Roots.Count; i++)
            {
                var found = Search(scene.Roots[i].Transform, key, match);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;

        static SceneObject? Search(Transform t, string key, Func<SceneObject, string, bool> match)
        {
            var obj = t.SceneObject;
            if (!obj._activeInHierarchy)
            {
                return null;
            }

            if (match(obj, key))
            {
                return obj;
            }

            for (var i = 0; i < t.ChildCount; i++)
            {
                var found = Search(t.GetChild(i), key, match);
                if (found is not null)
                {
                    return found;
                }
            }

            return null;
        }
    }

    /// <summary>Every active object with this tag.</summary>
    public static SceneObject[] FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var obj in EngineLoop.Current.AllObjects())
        {
            if (obj.ActiveInHierarchy && obj._tag == tag)
            {
                result.Add(obj);
            }
        }

        return [.. result];
    }

    /// <summary>Keeps the object (a root, or the root above it) alive when the scenes are replaced.</summary>
    public static void MarkSurviveSceneChange(EngineObject target)
    {
        var obj = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException("Only scene objects and components can survive a scene change.", nameof(target)),
        };
        var root = obj.Transform.Root.SceneObject;
        if (root.IsTemplate)
        {
            throw new InvalidOperationException("A template cannot be marked to survive scene changes.");
        }

        EngineLoop.Current.MoveToSurvivors(root);
    }

    internal void AddCopiedComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        ComponentVersion++;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        ComponentVersion++;
    }

    /// <summary>Recomputes the active-in-hierarchy flag of this object and its descendants, firing handlers on changes.</summary>
    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        var active = _activeSelf && !IsDestroyed && !IsTemplate && _scene is not null
            && (parent is null || parent.SceneObject._activeInHierarchy);
        if (active == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = active;
        StateVersion++;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour behaviour)
            {
                if (!active)
                {
                    behaviour.StopAllRoutines();
                }

                behaviour.RefreshRunnable();
            }
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.RefreshActive();
        }
    }

    private Component AttachNew(Component component)
    {
        ThrowIfDestroyed();
        component.Attach(this);
        _components.Add(component);
        ComponentVersion++;
        if (!IsTemplate)
        {
            EngineLoop.Current.Register(component);
        }

        return component;
    }

    private static Transform CreateTransform(Type type)
    {
        if (!typeof(Transform).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException("'" + type.FullName + "' is not a transform type.", nameof(type));
        }

        return (Transform)(Activator.CreateInstance(type)
            ?? throw new ArgumentException("Cannot create '" + type.FullName + "'.", nameof(type)));
    }
}
