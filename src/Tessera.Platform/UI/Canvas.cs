using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Events;

namespace Tessera.Platform.UI;

/// <summary>
/// The root of a UI: draws the graphics below it over the whole screen, in hierarchy order (later siblings on
/// top). Root canvases are drawn by ascending <see cref="SortingOrder"/>, then in creation order.
/// </summary>
[StoredName("Tessera.Engine.UI.Canvas")]
public sealed class Canvas : Behaviour
{
    private static int s_nextSequence;

    [Serialized] private int _sortingOrder;

    // What the per-frame questions found, kept while no parent, component or running state changed anywhere.
    private long _foundHierarchy = -1;
    private long _foundComponents = -1;
    private long _foundState = -1;
    private bool _isRoot;
    private CanvasScaler? _scaler;
    private GraphicRaycaster? _raycaster;

    // The inputs of the last screen fit and the rectangle and pose versions it left: the same again needs no work
    // (a move of the canvas itself changes the pose version, a resize the rectangle version).
    private int _fitWidth = -1;
    private int _fitHeight = -1;
    private CanvasScaler? _fitScaler;
    private bool _fitScalerOn;
    private ScaleMode _fitMode;
    private float _fitFactor;
    private Vector2 _fitReference;
    private float _fitMatch;
    private ScreenMatchMode _fitScreenMatch;
    private long _fitRects = -1;
    private long _fitPose = -1;

    public RenderMode RenderMode => RenderMode.ScreenSpaceOverlay;

    /// <summary>Root canvases draw by ascending order, a higher one on top.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            OrderChanges++;
        }
    }

    /// <summary>Counts changes of any canvas's sorting order, so the UI knows when to sort its roots again.</summary>
    internal static long OrderChanges { get; private set; }

    /// <summary>
    /// On a canvas under another one: draw this subtree by its own <see cref="SortingOrder"/> among the root
    /// canvases instead of in its place in the parent's hierarchy, and raycast it with its own raycaster.
    /// </summary>
    public bool OverrideSorting;

    /// <summary>Screen pixels per canvas unit, set from the canvas scaler each frame.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            Refresh();
            return _isRoot;
        }
    }

    /// <summary>The first canvas scaler on this object (enabled or not), or null.</summary>
    internal CanvasScaler? Scaler
    {
        get
        {
            Refresh();
            return _scaler;
        }
    }

    /// <summary>The first graphic raycaster on this object (enabled or not), or null.</summary>
    internal GraphicRaycaster? Raycaster
    {
        get
        {
            Refresh();
            return _raycaster;
        }
    }

    /// <summary>Drawn and raycast on its own: a root canvas, or a nested one that overrides the sorting.</summary>
    internal bool DrawsSeparately => OverrideSorting || IsRootCanvas;

    /// <summary>The canvas's own rectangle: the screen, in canvas units, its centre at the origin of its children.</summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    internal int Sequence { get; private set; }

    /// <summary>Graphics in drawing order, from the last layout pass (roots only).</summary>
    internal List<DrawItem> Items { get; } = [];

    private void Refresh()
    {
        if (_foundHierarchy == Transform.HierarchyVersion && _foundComponents == SceneObject.ComponentVersion && _foundState == SceneObject.StateVersion)
        {
            return;
        }

        _isRoot = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;
        _scaler = GetComponent<CanvasScaler>();
        _raycaster = GetComponent<GraphicRaycaster>();
        _foundHierarchy = Transform.HierarchyVersion;
        _foundComponents = SceneObject.ComponentVersion;
        _foundState = SceneObject.StateVersion;
    }

    protected override void OnCreate()
    {
        if (Transform is not Tessera.Platform.UI.RectTransform)
        {
            throw new InvalidOperationException("Canvas needs a RectTransform: create '" + Name + "' with new SceneObject(name, typeof(RectTransform)).");
        }

        Sequence = ++s_nextSequence;
        UISystem.Ensure();
    }

    protected override void OnEnable() => UISystem.Ensure().AddCanvas(this);

    protected override void OnDisable() => UISystem.Current?.RemoveCanvas(this);

    protected override void OnDestroy() => UISystem.Current?.RemoveCanvas(this);

    /// <summary>Fits a root canvas to the screen: origin at the lower left, size in canvas units.</summary>
    internal void FitToScreen(int width, int height)
    {
        var scaler = Scaler;
        var on = scaler is { IsActiveAndEnabled: true };
        if (_fitRects == UISystem.RectVersion && _fitPose == Transform.PoseVersion && width == _fitWidth && height == _fitHeight
            && ReferenceEquals(scaler, _fitScaler) && on == _fitScalerOn
            && (scaler is null || (scaler.UiScaleMode == _fitMode && scaler.ScaleFactor == _fitFactor
                && scaler.ReferenceResolution == _fitReference && scaler.MatchWidthOrHeight == _fitMatch
                && scaler.ScreenMatchMode == _fitScreenMatch)))
        {
            return;
        }

        FitToScreen(width, height, on ? scaler : null);
        (_fitWidth, _fitHeight, _fitScaler, _fitScalerOn) = (width, height, scaler, on);
        if (scaler is not null)
        {
            (_fitMode, _fitFactor, _fitReference, _fitMatch, _fitScreenMatch) =
                (scaler.UiScaleMode, scaler.ScaleFactor, scaler.ReferenceResolution, scaler.MatchWidthOrHeight, scaler.ScreenMatchMode);
        }

        _fitRects = UISystem.RectVersion;
        _fitPose = Transform.PoseVersion;
    }

    // With the running scaler, or none.
    private void FitToScreen(int width, int height, CanvasScaler? scaler)
    {
        var scale = scaler?.ComputeScale(width, height) ?? 1f;
        if (!(scale > 0) || !float.IsFinite(scale))
        {
            scale = 1f;
        }

        ScaleFactor = scale;
        var rt = RectTransform;
        if (rt.AnchorMin != Vector2.Zero)
        {
            rt.AnchorMin = Vector2.Zero;
        }

        if (rt.AnchorMax != Vector2.Zero)
        {
            rt.AnchorMax = Vector2.Zero;
        }

        if (rt.Pivot != new Vector2(0.5f, 0.5f))
        {
            rt.Pivot = new Vector2(0.5f, 0.5f);
        }

        var size = new Vector2(width / scale, height / scale);
        if (rt.SizeDelta != size)
        {
            rt.SizeDelta = size;
        }

        var position = new Vector2(width / 2f, height / 2f);
        if (rt.AnchoredPosition != position)
        {
            rt.AnchoredPosition = position;
        }

        var localScale = new Vector3(scale, scale, 1);
        if (rt.LocalScale != localScale)
        {
            rt.LocalScale = localScale;
        }

        if (rt.LocalRotation != Quaternion.Identity)
        {
            rt.LocalRotation = Quaternion.Identity;
        }
    }
}
