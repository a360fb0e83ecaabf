namespace Tessera.Platform.Engine;

/// <summary>
/// Something attached to a scene object. Components are created only through
/// <see cref="SceneObject.AddComponent{T}"/>; the creation handler runs inside that call.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException(
        GetType().Name + " is not attached to a scene object; create components with SceneObject.AddComponent.");

    /// <summary>The transform of the object this component is on.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the object this component is on.</summary>
    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>The tag of the object this component is on.</summary>
    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of type on this component's object, or nil.</summary>
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    /// <summary>Every component of type on this component's object.</summary>
    public Component[] GetComponents(Type type) => SceneObject.GetComponents(type);

    /// <summary>The first component of type on this component's object or below it (active objects unless told), or nil.</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) =>
        SceneObject.GetComponentInChildren(type, includeInactive);

    /// <summary>Every component of type on this component's object and below it (active objects unless told).</summary>
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) =>
        SceneObject.GetComponentsInChildren(type, includeInactive);

    /// <summary>The first component of type on this component's object or above it, or nil.</summary>
    public Component? GetComponentInParent(Type type) => SceneObject.GetComponentInParent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Creation handler: runs inside <see cref="SceneObject.AddComponent{T}"/> (or when a copy is made).</summary>
    /// <summary>
    /// The first member whose stored value the engine cannot use (a field read from content bypasses the setters
    /// that refuse it), or null when every one is usable.
    /// </summary>
    internal virtual string? UnusableMember() => null;

    protected virtual void OnCreate()
    {
    }

    /// <summary>Destruction handler: runs when the engine removes the component or its object.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called on a fresh copy after its copied fields were set and before its creation handler, so a component
    /// can rebuild state that is not copied field by field.
    /// </summary>
    protected virtual void OnCopied(Component original)
    {
    }

    // The engine calls handlers through these, so overrides stay "protected" in every assembly.
    internal void CallCreate() => OnCreate();

    internal void CallDestroy() => OnDestroy();

    internal void CallCopied(Component original) => OnCopied(original);
}
