using System.Numerics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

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
