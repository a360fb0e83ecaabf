using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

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
