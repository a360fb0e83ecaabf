using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>A component that sets the size or the children of its rectangle during a layout pass.</summary>
public interface ILayoutController
{
    /// <summary>Sets sizes or positions along one axis.</summary>
    void SetLayout(RectAxis axis);
}

/// <summary>
/// Runs layout: controllers (content size fitters, layout groups) set sizes from the preferred sizes of what
/// they hold, horizontally over a whole subtree first, then vertically (heights of wrapped text depend on
/// widths). Changes mark the nearest controlled root for the next frame; <see cref="ForceRebuildLayoutImmediate"/> runs it now.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> s_pending = [];
    private static EngineLoop? s_engine;

    /// <summary>True while a layout pass runs; size changes made by it do not queue another.</summary>
    public static bool IsRebuilding { get; private set; }

    /// <summary>Queues the layout of the outermost controlled rectangle around <paramref name="rect"/> for the next frame.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (IsRebuilding || rect.IsDestroyed || !EngineLoop.IsRunning)
        {
            return;
        }

        var root = FindRoot(rect);
        if (root is null)
        {
            return;
        }

        if (s_engine != EngineLoop.Current)
        {
            s_pending.Clear();
            s_engine = EngineLoop.Current;
        }

        if (!s_pending.Contains(root))
        {
            s_pending.Add(root);
        }
    }

    /// <summary>Lays out <paramref name="rect"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var outer = IsRebuilding;
        IsRebuilding = true;
        try
        {
            Apply(rect, RectAxis.Horizontal);
            Apply(rect, RectAxis.Vertical);
        }
        finally
        {
            IsRebuilding = outer;
        }
    }

    internal static void ProcessPending()
    {
        if (s_engine != EngineLoop.Current)
        {
            s_pending.Clear();
            s_engine = EngineLoop.Current;
            return;
        }

        // Controllers may queue more while running (a fitter under a group); two rounds settle nested cases.
        for (var round = 0; round < 2 && s_pending.Count > 0; round++)
        {
            var batch = s_pending.ToArray();
            s_pending.Clear();
            foreach (var rect in batch)
            {
                if (!rect.IsDestroyed && rect.SceneObject.ActiveInHierarchy)
                {
                    ForceRebuildLayoutImmediate(rect);
                }
            }
        }
    }

    /// <summary>The preferred size of a rectangle along an axis: a layout group's, else the largest of its layout elements.</summary>
    public static float GetPreferredSize(RectTransform rect, RectAxis axis)
    {
        var best = -1f;
        var components = rect.SceneObject.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var component = components[ci];
            if (component is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            if (component is LayoutGroup group)
            {
                return group.PreferredSize(axis);
            }

            if (component is LayoutElement element && (axis == RectAxis.Horizontal ? element.PreferredWidth : element.PreferredHeight) >= 0)
            {
                return axis == RectAxis.Horizontal ? element.PreferredWidth : element.PreferredHeight;
            }

            if (component is ILayoutElement e)
            {
                best = Math.Max(best, axis == RectAxis.Horizontal ? e.PreferredWidth : e.PreferredHeight);
            }
        }

        return best >= 0 ? best : (axis == RectAxis.Horizontal ? rect.Rect.Width : rect.Rect.Height);
    }

    private static void Apply(RectTransform rect, RectAxis axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var components = rect.SceneObject.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var component = components[ci];
            if (component is ILayoutController controller and Behaviour { IsActiveAndEnabled: true })
            {
                controller.SetLayout(axis);
            }
        }

        var children = rect.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                Apply(child, axis);
            }
        }
    }

    private static RectTransform? FindRoot(RectTransform rect)
    {
        RectTransform? root = null;
        for (var t = rect; t is not null; t = t.Parent as RectTransform)
        {
            if (HasController(t))
            {
                root = t;
            }
            else if (root is not null && t != rect)
            {
                break;
            }
        }

        return root;
    }

    private static bool HasController(RectTransform t)
    {
        var components = t.SceneObject.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var component = components[ci];
            if (component is ILayoutController)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>How a content size fitter sizes one axis.</summary>
public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the preferred size of its content (a text, an image or a layout group).</summary>
[StoredName("Tessera.Engine.UI.ContentSizeFitter")]
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    [Serialized] private FitMode _horizontalFit;
    [Serialized] private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            SetDirty();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    public void SetLayout(RectAxis axis)
    {
        var fit = axis == RectAxis.Horizontal ? _horizontalFit : _verticalFit;
        if (fit == FitMode.Unconstrained)
        {
            return;
        }

        // Minimum sizes are not tracked separately: they equal the preferred size here.
        RectTransform.SetSizeWithCurrentAnchors(axis, LayoutRebuilder.GetPreferredSize(RectTransform, axis));
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    private void SetDirty()
    {
        if (Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }
}

/// <summary>Overrides the preferred size the layout system sees for its object; negative values leave it alone.</summary>
[StoredName("Tessera.Engine.UI.LayoutElement")]
public sealed class LayoutElement : Behaviour
{
    public float PreferredWidth = -1;

    public float PreferredHeight = -1;

    public bool IgnoreLayout;

    protected override void OnEnable() => MarkParent();

    protected override void OnDisable() => MarkParent();

    private void MarkParent()
    {
        if (Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }
}

/// <summary>Arranges the active children of its rectangle in a row or a column.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutController
{
    /// <summary>Inner margins: left, right, top, bottom.</summary>
    public Vector4 Padding;

    public float Spacing;

    /// <summary>When true, children are stretched across the group's other axis.</summary>
    public bool ChildForceExpandOther;

    /// <summary>When true, children keep their own size; else they get their preferred size along the main axis.</summary>
    public bool ChildControlSize = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    protected abstract RectAxis MainAxis { get; }

    public float PreferredSize(RectAxis axis)
    {
        var main = axis == MainAxis;
        var total = 0f;
        var count = 0;
        foreach (var child in LaidOutChildren())
        {
            var size = ChildControlSize ? LayoutRebuilder.GetPreferredSize(child, axis) : (axis == RectAxis.Horizontal ? child.Rect.Width : child.Rect.Height);
            total = main ? total + size : Math.Max(total, size);
            count++;
        }

        if (main && count > 1)
        {
            total += Spacing * (count - 1);
        }

        return total + (axis == RectAxis.Horizontal ? Padding.X + Padding.Y : Padding.Z + Padding.W);
    }

    public void SetLayout(RectAxis axis)
    {
        var rect = RectTransform.Rect;
        var main = axis == MainAxis;
        var horizontal = axis == RectAxis.Horizontal;
        // Rows run left to right from the left padding; columns top to bottom from the top padding.
        var position = horizontal ? Padding.X : Padding.Z;
        foreach (var child in LaidOutChildren())
        {
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            var size = horizontal ? child.Rect.Width : child.Rect.Height;
            if (main && ChildControlSize)
            {
                size = LayoutRebuilder.GetPreferredSize(child, axis);
            }
            else if (!main && ChildForceExpandOther)
            {
                size = horizontal ? rect.Width - Padding.X - Padding.Y : rect.Height - Padding.Z - Padding.W;
            }

            child.SetSizeWithCurrentAnchors(axis, size);
            var p = child.AnchoredPosition;
            var pivot = child.Pivot;
            if (horizontal)
            {
                p.X = position + (size * pivot.X);
            }
            else
            {
                p.Y = -position - (size * (1 - pivot.Y));
            }

            child.AnchoredPosition = p;
            if (main)
            {
                position += size + Spacing;
            }
        }
    }

    protected override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    private IEnumerable<RectTransform> LaidOutChildren()
    {
        var children = RectTransform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && child.SceneObject.ActiveInHierarchy
                && child.SceneObject.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
            {
                yield return child;
            }
        }
    }
}

/// <summary>Lays out children left to right.</summary>
[StoredName("Tessera.Engine.UI.HorizontalLayoutGroup")]
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override RectAxis MainAxis => RectAxis.Horizontal;
}

/// <summary>Lays out children top to bottom.</summary>
[StoredName("Tessera.Engine.UI.VerticalLayoutGroup")]
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override RectAxis MainAxis => RectAxis.Vertical;
}
