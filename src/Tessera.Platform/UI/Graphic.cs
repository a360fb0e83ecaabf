using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>
/// Something a canvas draws: a mesh in its rectangle with a colour, and a switch for whether pointer raycasts
/// can hit it. The mesh is rebuilt only when something marked it dirty.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static readonly VertexHelper s_helper = new();
    private static readonly List<IMeshModifier> s_modifiers = [];

    [Serialized] private Color _color = Color.White;
    [Serialized] private bool _raycastTarget = true;
    private bool _verticesDirty = true;
    internal readonly List<UIVertex> _stream = [];

    /// <summary>Leading stream vertices unchanged since they were last drawn, and their screen-space copies.</summary>
    internal int _unchangedPrefix;
    internal Vertex2D[] _screen = [];
    internal Matrix4x4 _screenMatrix;
    internal Color _screenTint;
    internal int _screenHeight = -1;

    /// <summary>A colour multiplied in at drawing (the tint controls give their target graphic), without rebuilding the mesh.</summary>
    internal Color _tint = Color.White;

    /// <summary>The colour the mesh is tinted with.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The canvas this graphic is drawn by, or null when it is under none.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh samples; null draws with plain white.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The built mesh as a triangle stream in the element's own space.</summary>
    public IReadOnlyList<UIVertex> Mesh => _stream;

    /// <summary>Drawing order among all graphics of its canvas, from the last layout pass; -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    internal bool VerticesDirty => _verticesDirty;

    /// <summary>The tint a control's state gives this graphic, multiplied with the mesh colours when drawn.</summary>
    public Color StateTint
    {
        get => _tint;
        set
        {
            if (_tint != value)
            {
                _tint = value;
                DrawChanges++;
            }
        }
    }

    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        DirtyMarks++;
    }

    /// <summary>Counts every graphic's dirty marks, so the UI skips its rebuild pass when none came.</summary>
    internal static long DirtyMarks { get; private set; }

    /// <summary>Counts rebuilt meshes and changed tints, everything of a graphic the UI's batches are made from.</summary>
    internal static long DrawChanges { get; private set; }

    /// <summary>Asks the layout system to recompute the sizes that depend on this graphic.</summary>
    public void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>
    /// Whether a screen point (pixels, y up) hits this graphic: inside its rectangle and accepted by every raycast
    /// filter on its object and its parents.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Component? eventCamera)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var component = components[ci];
                if (component is ICanvasRaycastFilter filter && (component is not Behaviour b || b.IsActiveAndEnabled)
                    && !filter.IsRaycastLocationValid(screenPoint, eventCamera))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Rebuilds the mesh now: <see cref="OnPopulateMesh"/>, then every enabled mesh modifier on the object.</summary>
    public void Rebuild()
    {
        _verticesDirty = false;
        DrawChanges++;
        s_modifiers.Clear();
        var components = SceneObject.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var component = components[ci];
            if (component is IMeshModifier modifier && (component is not Behaviour b || b.IsActiveAndEnabled))
            {
                s_modifiers.Add(modifier);
            }
        }

        if (s_modifiers.Count == 0 && TryRebuildStream(out var kept))
        {
            _unchangedPrefix = Math.Min(_unchangedPrefix, kept);
            return;
        }

        var vh = s_helper;
        vh.Clear();
        OnPopulateMesh(vh);
        foreach (var modifier in s_modifiers.ToArray())
        {
            modifier.ModifyMesh(vh);
        }

        vh.GetUIVertexStream(_stream);
        _unchangedPrefix = 0;
    }

    /// <summary>
    /// Lets a graphic without mesh modifiers write its triangle stream itself, keeping what did not change;
    /// <paramref name="kept"/> is the number of leading vertices left as they were.
    /// </summary>
    internal virtual bool TryRebuildStream(out int kept)
    {
        kept = 0;
        return false;
    }

    /// <summary>Fills the mesh. The default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        AddQuad(vh, r.Min, r.Max, Vector2.Zero, Vector2.One, _color);
    }

    /// <summary>Adds a quad from <paramref name="min"/> to <paramref name="max"/>; uv y grows downwards in the texture.</summary>
    protected static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    protected override void OnCreate()
    {
        if (Transform is not RectTransform rt)
        {
            throw new InvalidOperationException(GetType().Name + " needs a RectTransform: create '" + Name
                + "' with new SceneObject(name, typeof(RectTransform)).");
        }

        if (rt._graphic is not null && !rt._graphic.IsDestroyed)
        {
            throw new InvalidOperationException("'" + Name + "' already has a graphic (" + rt._graphic.GetType().Name + "); an object draws one.");
        }

        rt._graphic = this;
        UISystem.Ensure();
    }

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable() => SetLayoutDirty();

    protected override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt._graphic == this)
        {
            rt._graphic = null;
        }
    }

    /// <summary>The rectangle moved or changed size.</summary>
    internal virtual void OnRectChanged()
    {
        SetVerticesDirty();
        if (!LayoutRebuilder.IsRebuilding)
        {
            SetLayoutDirty();
        }
    }

    /// <summary>Called by the canvas before drawing; texts use it to follow atlas changes.</summary>
    internal virtual void BeforeRebuild()
    {
    }
}
