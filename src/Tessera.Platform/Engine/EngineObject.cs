namespace Tessera.Platform.Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects and their components. A destroyed
/// object keeps existing as a C# object but answers <see cref="IsDestroyed"/> and must not be used.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>Unique within the process; never reused.</summary>
    public int InstanceId { get; }

    /// <summary>The object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>True once the engine has removed the object (at the end of the frame in which it was destroyed).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to <see cref="Destroy"/> until the object is removed.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Destroys <paramref name="obj"/> at the end of the current frame, or at the end of the first frame whose
    /// scaled time is at least <paramref name="delay"/> seconds later. Null and destroyed objects are ignored.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        EngineLoop.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once, skipping the end-of-frame wait. For tools and tests, not for tick code.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        EngineLoop.Current.DestroyNow(obj);
    }

    /// <summary>
    /// Makes a deep copy of a scene object's hierarchy (or of the hierarchy holding a component, returning the
    /// copy of that component), with every component and its copied fields. References between objects of the
    /// copied hierarchy are redirected to the copies.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ObjectDestroyedException(original);
        }

        return Cloner.Instantiate(original, parent, worldPositionStays);
    }

    /// <summary>
    /// <see cref="Instantiate{T}"/> for callers that hold the original only as an engine object (scripts): the
    /// copy is of the same kind as the original.
    /// </summary>
    public static EngineObject Instantiate(EngineObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Instantiate<EngineObject>(original, parent, worldPositionStays);

    /// <summary>A copy placed at a world position and rotation, at the root of the active scene.</summary>
    public static EngineObject Instantiate(EngineObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var copy = Instantiate<EngineObject>(original, null, false);
        var transform = copy is SceneObject o ? o.Transform : ((Component)copy).Transform;
        transform.Position = position;
        transform.Rotation = rotation;
        return copy;
    }

    /// <summary>Keeps the object (its root) alive when the scenes are replaced.</summary>
    public static void DontDestroyOnLoad(EngineObject target) => SceneObject.MarkSurviveSceneChange(target);

    /// <summary>Throws <see cref="ObjectDestroyedException"/> when this object has been destroyed.</summary>
    public void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new ObjectDestroyedException(this);
        }
    }

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
