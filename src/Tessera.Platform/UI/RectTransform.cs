using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors in the parent's rectangle, a pivot, an
/// anchored position and a size delta. Units are canvas units with y up; the local position follows the
/// anchored position and moving the local position moves the anchored position.
/// </summary>
[StoredName("Tessera.Engine.UI.RectTransform")]
public sealed class RectTransform : Transform
{
    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchoredPosition;
    [Serialized] private Vector2 _sizeDelta = new(100, 100);
    private bool _syncing;
    private bool _rectValid;
    private Rect _rect;

    internal Graphic? _graphic;
    internal RectMask2D? _mask;

    /// <summary>Raised after the rectangle's size or pivot changed (also through a parent's change); not on moves.</summary>
    public event Action<RectTransform>? RectChanged;

    /// <summary>The lower left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    /// <summary>The upper right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    /// <summary>The point the rectangle turns and scales around, as a fraction of its size (0,0 lower left).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Change(ref _anchoredPosition, value);
    }

    /// <summary>Size minus the size the anchors span in the parent.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value);
    }

    /// <summary>Offset of the lower left corner from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var offset = Finite.Check(value, nameof(OffsetMin)) - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Invalidate();
        }
    }

    /// <summary>Offset of the upper right corner from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var offset = Finite.Check(value, nameof(OffsetMax)) - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Invalidate();
        }
    }

    /// <summary>The rectangle in its own space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            if (!_rectValid)
            {
                var size = (ParentSize() * (_anchorMax - _anchorMin)) + _sizeDelta;
                _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
                _rectValid = true;
            }

            return _rect;
        }
    }

    /// <summary>The rectangle in screen pixels (y up, origin lower left), ignoring rotation.</summary>
    public Rect WorldRect
    {
        get
        {
            var corners = GetWorldCorners();
            var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
            var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
            return Rect.MinMax(min, max);
        }
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return
        [
            Project(new Vector2(r.X, r.Y), m),
            Project(new Vector2(r.X, r.YMax), m),
            Project(new Vector2(r.XMax, r.YMax), m),
            Project(new Vector2(r.XMax, r.Y), m),
        ];
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize();
        var i = (int)axis;
        var delta = _sizeDelta;
        var span = i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0)
        {
            delta.X = size - span;
        }
        else
        {
            delta.Y = size - span;
        }

        SizeDelta = delta;
    }

    /// <summary>True when the screen point (pixels, y up) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(LocalToWorld, out var inverse))
        {
            return false;
        }

        var local = Vector3.Transform(new Vector3(screenPoint, 0), inverse);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>A screen point (pixels, y up) in this rectangle's own space.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        var local = Vector3.Transform(new Vector3(screenPoint, 0), inverse);
        return new Vector2(local.X, local.Y);
    }

    internal static Vector2 Project(Vector2 p, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(v.X, v.Y);
    }

    protected override void OnTransformChanged()
    {
        if (_syncing)
        {
            return;
        }

        // Someone moved the local position directly: the anchored position follows it.
        var local = LocalPosition;
        _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
    }

    protected override void OnHierarchyChanged()
    {
        // A move that kept the world position has already set the anchored position through the local one; a
        // move that did not keeps the anchored position, so the rectangle sits the same way in its new parent.
        _rectValid = false;
        SyncLocalPosition();
        NotifyChanged();
        InvalidateChildren();
        if (Parent is RectTransform parent)
        {
            LayoutRebuilder.MarkLayoutForRebuild(parent);
        }
    }

    protected override void OnCopied(Component original)
    {
        base.OnCopied(original);
        _rectValid = false;
    }

    internal override string? UnusableMember()
    {
        (string Name, Vector2 Value)[] stored = [(nameof(AnchorMin), _anchorMin), (nameof(AnchorMax), _anchorMax), (nameof(Pivot), _pivot),
            (nameof(AnchoredPosition), _anchoredPosition), (nameof(SizeDelta), _sizeDelta)];
        foreach (var (name, value) in stored)
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                return name;
            }
        }

        return null;
    }

    /// <summary>Back to a centred 100 by 100 rectangle: what content with an unusable rectangle gets.</summary>
    internal override void ResetStoredValues()
    {
        (_anchorMin, _anchorMax, _pivot) = (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f));
        (_anchoredPosition, _sizeDelta) = (Vector2.Zero, new(100, 100));
        Invalidate();
    }

    private void Change(ref Vector2 field, Vector2 value, [System.Runtime.CompilerServices.CallerMemberName] string member = "")
    {
        Finite.Check(value, member);
        if (field == value)
        {
            return;
        }

        field = value;
        Invalidate();
    }

    /// <summary>Recomputes the rectangle and the local position after a change of this rectangle or its parent's.</summary>
    internal void Invalidate()
    {
        var before = _rect;
        var wasValid = _rectValid;
        _rectValid = false;
        var after = Rect;
        SyncLocalPosition();
        if (!wasValid || before != after)
        {
            // Only a new size or pivot changes the mesh and the children; a move changes neither.
            NotifyChanged();
            InvalidateChildren();
        }
    }

    private void InvalidateChildren()
    {
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                child.Invalidate();
            }
        }
    }

    private void SyncLocalPosition()
    {
        var target = AnchorReference() + _anchoredPosition;
        var local = LocalPosition;
        if (local.X == target.X && local.Y == target.Y)
        {
            return;
        }

        _syncing = true;
        try
        {
            LocalPosition = new Vector3(target, local.Z);
        }
        finally
        {
            _syncing = false;
        }
    }

    private void NotifyChanged()
    {
        UISystem.MarkRectChanged();
        _graphic?.OnRectChanged();
        RectChanged?.Invoke(this);
    }

    private Vector2 ParentSize() => Parent is RectTransform parent ? parent.Rect.Size : Vector2.Zero;

    /// <summary>Where the pivot lies, in the parent's space, when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform parent)
        {
            return Vector2.Zero;
        }

        var pr = parent.Rect;
        var anchor = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return pr.Min + (pr.Size * anchor);
    }
}
