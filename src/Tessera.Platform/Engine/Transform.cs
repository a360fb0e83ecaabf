using System.Numerics;
using Tessera.Platform.Content;

namespace Tessera.Platform.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place in the
/// hierarchy. Axes are left-handed: x right, y up, z forward.
/// </summary>
[StoredName("Tessera.Engine.Transform")]
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// The deepest hierarchy (objects from a root down to a leaf, both counted): deeper chains are refused when
    /// they are built, so that every walk over a hierarchy stays well inside the stack.
    /// </summary>
    public const int MaxDepth = 1000;

    /// <summary>Counts every change of any transform's pose or parent, so caches of world poses know when to refresh.</summary>
    internal static long PoseVersion { get; private set; }

    /// <summary>Counts changes of any transform's parent, so caches of what lies above an object know when to refresh.</summary>
    internal static long HierarchyVersion { get; private set; }

    /// <summary>The transform above this one, or nil at the root (set it with SetParent).</summary>
    public Transform? Parent => _parent;

    /// <summary>The topmost transform above this one (this one when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>How many transforms are directly below this one.</summary>
    public int ChildCount => _children.Count;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = Finite.Check(value, nameof(LocalPosition));
            PoseVersion++;
            OnTransformChanged();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(Finite.CheckRotation(value, nameof(LocalRotation)));
            PoseVersion++;
            OnTransformChanged();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = Finite.Check(value, nameof(LocalScale));
            PoseVersion++;
            OnTransformChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            Finite.Check(value, nameof(Position));
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }

            // Under a parent scaled to 0 no local position reaches the world one: the local one is kept.
            Matrix4x4.Invert(_parent.LocalToWorld, out var worldToParent);
            var local = Vector3.Transform(value, worldToParent);
            if (Finite.Is(local))
            {
                LocalPosition = local;
            }
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            // Walks up rather than recursing: a hierarchy may be as deep as MaxDepth.
            var q = _localRotation;
            for (var p = _parent; p is not null; p = p._parent)
            {
                q = Quaternion.Normalize(p._localRotation * q);
            }

            return q;
        }

        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * Finite.CheckRotation(value, nameof(Rotation));
    }

    /// <summary>The world rotation as angles in degrees about x, y and z.</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var scale = _localScale;
            for (var p = _parent; p is not null; p = p._parent)
            {
                scale = p._localScale * scale;
            }

            return scale;
        }
    }

    /// <summary>The local z axis in world space.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = LookRotation(Finite.CheckDirection(value, nameof(Forward)), Vector3.UnitY);
    }

    /// <summary>The local x axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The local y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Matrix from this transform's local space to its parent's space (row-vector convention).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Matrix from local space to world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _parent; p is not null; p = p._parent)
            {
                m *= p.LocalMatrix;
            }

            return m;
        }
    }

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.Scene?.RootIndex(SceneObject) ?? 0;
        set
        {
            if (_parent is null)
            {
                SceneObject.Scene?.MoveRoot(SceneObject, value);
                return;
            }

            var siblings = _parent._children;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
            OnHierarchyChanged();
        }
    }

    /// <summary>Moves this transform first among its siblings (drawn first in UI).</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves this transform last among its siblings (drawn on top in UI).</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>The child at index, counting from 0.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "'" + Name + "' has " + _children.Count + " children.");
        }

        return _children[index];
    }

    /// <summary>
    /// Looks up a descendant by a path of child names relative to this transform ("a/b/c"); inactive objects
    /// are found too. Returns null when a part is missing.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>True when ancestor is this transform or above it.</summary>
    public bool IsChildOf(Transform? ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the local
    /// values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed();
        if (parent == _parent)
        {
            return;
        }

        if (parent is not null)
        {
            parent.ThrowIfDestroyed();
            if (parent.IsChildOf(this))
            {
                throw new InvalidOperationException("Cannot make '" + parent.Name + "' the parent of '" + Name + "': it is below it.");
            }

            if (parent.SceneObject.IsTemplate != SceneObject.IsTemplate)
            {
                throw new InvalidOperationException("A template and a scene object cannot be parented to each other.");
            }

            if (parent.Depth + Height() > MaxDepth)
            {
                throw new InvalidOperationException("hierarchy deeper than " + MaxDepth + ": '" + Name + "' cannot go under '" + parent.Name + "'");
            }
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.SceneObject.Scene);
        }
        else
        {
            SceneObject.Scene?.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            Rotation = rotation;
            Position = position;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }

        PoseVersion++;
        HierarchyVersion++;
        SceneObject.RefreshActive();
        OnHierarchyChanged();
    }

    /// <summary>Turns the transform so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = LookRotation(direction, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>Moves the transform by delta in world space.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>A point in this transform's space turned into world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world point turned into this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>A direction in this transform's space turned into world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A rotation whose forward axis is <paramref name="forward"/> and whose up axis leans towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: any perpendicular right axis will do.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Rotation from Euler angles in degrees: z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * toRadians);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * toRadians);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * toRadians);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles in degrees (0 to 360) of a rotation, the inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        const float toDegrees = 180f / MathF.PI;
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector matrix of R = Ry * Rx * Rz: M32 = -sin(x).
        var sinX = Math.Clamp(-m.M32, -1f, 1f);
        var x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }

        return new Vector3(Wrap(x * toDegrees), Wrap(y * toDegrees), Wrap(z * toDegrees));
    }

    /// <summary>Every object from this one down, depth first, parents before children.</summary>
    public List<SceneObject> SelfAndDescendants()
    {
        var result = new List<SceneObject>();
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.TryPop(out var t))
        {
            result.Add(t.SceneObject);
            for (var i = t._children.Count - 1; i >= 0; i--)
            {
                stack.Push(t._children[i]);
            }
        }

        return result;
    }

    /// <summary>Objects from the root down to this one, both counted (1 for a root).</summary>
    public int Depth
    {
        get
        {
            var depth = 1;
            for (var p = _parent; p is not null; p = p._parent)
            {
                depth++;
            }

            return depth;
        }
    }

    /// <summary>Levels from this object down to its deepest descendant, this one counted.</summary>
    private int Height()
    {
        var height = 0;
        var stack = new Stack<(Transform, int)>();
        stack.Push((this, 1));
        while (stack.TryPop(out var item))
        {
            var (t, level) = item;
            height = Math.Max(height, level);
            foreach (var child in t._children)
            {
                stack.Push((child, level + 1));
            }
        }

        return height;
    }

    internal IReadOnlyList<Transform> Children => _children;

    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
            HierarchyVersion++;
        }
        else
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }
    }

    /// <summary>Copies local position, rotation and scale from another transform.</summary>
    internal void CopyLocal(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }

    /// <summary>Resets what a derived transform stores beyond its pose, when content held values it cannot use.</summary>
    internal virtual void ResetStoredValues()
    {
    }

    /// <summary>Called after the local position, rotation or scale changed; derived transforms use it.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>Called after the parent or sibling order changed.</summary>
    protected virtual void OnHierarchyChanged()
    {
    }

    protected override void OnCopied(Component original) => CopyLocal((Transform)original);

    private void SetSceneRecursive(Scene? scene)
    {
        if (_children.Count == 0)
        {
            SceneObject._scene = scene;
            return;
        }

        foreach (var obj in SelfAndDescendants())
        {
            obj._scene = scene;
        }
    }

    private static float Divide(float a, float b) => b == 0 ? a : a / b;

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0)
        {
            d += 360f;
        }

        return d >= 359.9999f ? 0 : d;
    }
}
