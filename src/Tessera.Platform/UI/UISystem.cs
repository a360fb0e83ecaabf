using System.Numerics;
using System.Runtime.InteropServices;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Typography;

namespace Tessera.Platform.UI;

/// <summary>One graphic of a canvas in drawing order, with what its ancestors contribute.</summary>
internal struct DrawItem
{
    public Graphic Graphic;
    public Matrix4x4 World;
    public Rect Clip;
    public bool Clipped;
    public float Alpha;
    public bool BlocksRaycasts;
}

/// <summary>
/// The UI's part of every frame: fits root canvases to the screen, runs pending layout, rebuilds dirty meshes,
/// orders graphics for raycasts and draws every canvas over the scene. One per engine, made on first use.
/// </summary>
public sealed class UISystem : IFrameHook
{
    /// <summary>Frame hook order: after scene drawing.</summary>
    public const int DrawOrder = 1000;

    private static UISystem? s_current;
    private readonly EngineLoop _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<bool> _sortedOverrides = [];
    private (long Canvases, long Orders, long Hierarchy, long Components, long State) _sortedStamp = (-1, -1, -1, -1, -1);
    private long _canvasChanges;
    /// <summary>The most vertices one batch holds: a screen of sprites sharing a texture goes up in one draw call.</summary>
    internal const int MaxBatchVertices = 64 * 1024;

    // The frame's batched vertices, batch after batch; a batch is the range from _batchStart to _batchCount.
    private Vertex2D[] _batch = new Vertex2D[4096];
    private int _batchStart;
    private int _batchCount;
    private readonly List<BatchDraw> _draws = [];
    private TextureHandle _batchTexture;
    private bool _batchClipped;
    private Rect _batchClip;
    private int _screenHeight;
    private IGraphicsDevice? _device;

    // What the last walk saw; an unchanged frame reuses its drawing order.
    private readonly List<Canvas> _walkRoots = [];
    private readonly List<(CanvasGroup Group, float Alpha, bool Ignore, bool Blocks)> _walkGroups = [];
    private long _walkPose = -1;
    private long _walkState = -1;
    private long _walkRects = -1;

    // What the last rebuild pass saw: with no new dirty mark, atlas growth or walk since, it has nothing to do.
    private long _passMarks = -1;
    private long _passGrowths = -1;

    /// <summary>Counts changes of UI rectangles and group fades, the parts of a walk no engine counter sees.</summary>
    internal static long RectVersion { get; private set; }

    /// <summary>Walks of the canvases done so far, for checking that unchanged frames skip them.</summary>
    internal int Walks { get; private set; }

    /// <summary>Batchings of the walked items done so far; an unchanged frame issues the last ones again.</summary>
    internal int Batchings { get; private set; }

    private int _batchedWalks = -1;
    private long _batchedMeshes = -1;
    private long _batchedTextures = -1;
    private int _batchedHeight = -1;
    private IGraphicsDevice? _batchedDevice;

    private UISystem(EngineLoop engine)
    {
        _engine = engine;
        engine.AddFrameHook(this);
    }

    /// <summary>The UI system of the running engine, or null before any canvas or graphic was made.</summary>
    public static UISystem? Current => s_current is { } s && EngineLoop.IsRunning && s._engine == EngineLoop.Current ? s : null;

    public int Order => DrawOrder;

    /// <summary>Draw calls issued in the last drawn frame.</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Enabled root and nested canvases.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The UI system of the running engine, made on first use.</summary>
    public static UISystem Ensure()
    {
        var engine = EngineLoop.Current;
        if (s_current is null || s_current._engine != engine)
        {
            s_current = new UISystem(engine);
        }

        return s_current;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
            _canvasChanges++;
        }
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        if (_canvases.Remove(canvas))
        {
            _canvasChanges++;
        }
    }

    /// <summary>
    /// Root canvases, bottom first: by sorting order, then creation. Sorted again only when a canvas came or went,
    /// an order, a parent, a component or a running state changed, or a canvas's sorting override was switched.
    /// </summary>
    internal List<Canvas> SortedRoots()
    {
        var stamp = (_canvasChanges, Canvas.OrderChanges, Transform.HierarchyVersion, SceneObject.ComponentVersion, SceneObject.StateVersion);
        if (stamp == _sortedStamp && OverridesUnchanged())
        {
            return _sorted;
        }

        _sorted.Clear();
        _sortedOverrides.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            _sortedOverrides.Add(canvas.OverrideSorting);
            if (canvas.IsActiveAndEnabled && canvas.DrawsSeparately)
            {
                _sorted.Add(canvas);
            }
        }

        _sorted.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
        _sortedStamp = stamp;
        return _sorted;
    }

    // The sorting override is a plain field: compare it with what the last sort saw.
    private bool OverridesUnchanged()
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            if (_canvases[i].OverrideSorting != _sortedOverrides[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Brings every canvas up to date: screen fit, pending layout, dirty meshes and the drawing order. Runs before
    /// pointer raycasts and before drawing; cheap when nothing changed except for the order walk.
    /// </summary>
    public void Update()
    {
        var device = _engine.Backend.Graphics;
        var roots = SortedRoots();
        for (var i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            if (canvas.IsRootCanvas)
            {
                canvas.FitToScreen(device.Width, device.Height);
            }
        }

        LayoutRebuilder.ProcessPending();
        var walked = WalkIsStale(roots);
        if (walked)
        {
            _walkGroups.Clear();
            foreach (var canvas in roots)
            {
                canvas.Items.Clear();
                var parentWorld = canvas.Transform.Parent?.LocalToWorld ?? Matrix4x4.Identity;
                Collect(canvas.RectTransform, parentWorld, default, false, 1f, true, canvas.Items, canvas, _walkGroups);
            }

            _walkRoots.Clear();
            _walkRoots.AddRange(roots);
            _walkPose = Transform.PoseVersion;
            _walkState = SceneObject.StateVersion;
            _walkRects = RectVersion;
            Walks++;
        }

        if (!walked && _passMarks == Graphic.DirtyMarks && _passGrowths == Font.AtlasGrowths)
        {
            return;
        }

        // A text rebuilt after another one grew the atlas has moved the first one's glyphs: rebuild until stable.
        for (var pass = 0; pass < 4; pass++)
        {
            var rebuilt = false;
            foreach (var canvas in roots)
            {
                var items = canvas.Items;
                for (var i = 0; i < items.Count; i++)
                {
                    var g = items[i].Graphic;
                    g.BeforeRebuild();
                    if (g.VerticesDirty)
                    {
                        g.Rebuild();
                        rebuilt = true;
                    }
                }
            }

            if (!rebuilt)
            {
                // Settled: until a new mark or growth comes, another pass would find nothing.
                _passMarks = Graphic.DirtyMarks;
                _passGrowths = Font.AtlasGrowths;
                break;
            }
        }
    }

    internal static void MarkRectChanged() => RectVersion++;

    /// <summary>
    /// Whether anything the walk reads may have changed since it last ran: a pose, a parent or sibling order, an
    /// object's activity or a behaviour's enabled state, a rectangle, a group's fade, or the set of roots.
    /// </summary>
    private bool WalkIsStale(List<Canvas> roots)
    {
        if (_walkPose != Transform.PoseVersion || _walkState != SceneObject.StateVersion || _walkRects != RectVersion)
        {
            return true;
        }

        if (roots.Count != _walkRoots.Count)
        {
            return true;
        }

        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i] != _walkRoots[i])
            {
                return true;
            }
        }

        // Group switches are plain fields: compare them with what the walk saw.
        foreach (var (group, alpha, ignore, blocks) in _walkGroups)
        {
            if (group.Alpha != alpha || group.IgnoreParentGroups != ignore || group.BlocksRaycasts != blocks)
            {
                return true;
            }
        }

        return false;
    }

    public void Draw(IGraphicsDevice graphics)
    {
        Update();
        _device = graphics;
        _screenHeight = graphics.Height;
        try
        {
            if (!BatchesCurrent(graphics))
            {
                Batch();
            }
        }
        finally
        {
            Issue();
            _device = null;
        }
    }

    // The kept batches are what batching would make again when none of its inputs moved: the walk's items, the
    // meshes, the tints, the textures, the screen height and the device.
    private bool BatchesCurrent(IGraphicsDevice graphics) =>
        _batchedWalks == Walks && _batchedMeshes == Graphic.DrawChanges && _batchedTextures == Texture.Changes
        && _batchedHeight == _screenHeight && ReferenceEquals(_batchedDevice, graphics);

    private void Batch()
    {
        _batchedDevice = null;
        _batchStart = _batchCount = 0;
        _draws.Clear();
        try
        {
            foreach (var canvas in SortedRoots())
            {
                foreach (var item in canvas.Items)
                {
                    Emit(item);
                }
            }
        }
        finally
        {
            Flush();
        }

        // Uploads made while batching count as changes; what was read is now the reference.
        _batchedWalks = Walks;
        _batchedMeshes = Graphic.DrawChanges;
        _batchedTextures = Texture.Changes;
        _batchedHeight = _screenHeight;
        _batchedDevice = _device;
        Batchings++;
    }

    /// <summary>
    /// Hands the frame's batches to the device only once all are built, so a device that shows the last frame at
    /// its first draw overlaps that frame's rendering with the whole UI pass. Textures are uploaded while
    /// batching; within a frame an upload only adds (new glyphs), so earlier batches draw the same.
    /// </summary>
    private void Issue()
    {
        var device = _device!;
        DrawCallsLastFrame = 0;
        foreach (var draw in _draws)
        {
            if (draw.Clipped)
            {
                PushClip(device, draw.Clip);
            }

            var vertices = draw.Source ?? _batch;
            device.DrawTriangles(draw.Texture, vertices.AsSpan(draw.Start, draw.Count));
            DrawCallsLastFrame++;
            if (draw.Clipped)
            {
                device.PopClip();
            }
        }
    }

    private static void Collect(RectTransform rt, in Matrix4x4 parentWorld, Rect clip, bool clipped, float alpha, bool blocks, List<DrawItem> into, Canvas owner, List<(CanvasGroup, float, bool, bool)> groups)
    {
        var obj = rt.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // One pass over the components (this walk visits every UI object each frame): a nested canvas that sorts
        // itself is drawn as a root of its own; groups fade and block what is below them.
        var components = obj.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var component = components[ci];
            if (component is Canvas { IsActiveAndEnabled: true, OverrideSorting: true } && rt != owner.Transform)
            {
                return;
            }

            if (component is CanvasGroup { IsActiveAndEnabled: true } group)
            {
                groups.Add((group, group.Alpha, group.IgnoreParentGroups, group.BlocksRaycasts));
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
            }
        }

        var world = LocalToParentWorld(rt, parentWorld);
        var graphic = rt._graphic;
        if (graphic is { IsActiveAndEnabled: true })
        {
            graphic.Depth = into.Count;
            into.Add(new DrawItem { Graphic = graphic, World = world, Clip = clip, Clipped = clipped, Alpha = alpha, BlocksRaycasts = blocks });
        }
        else if (graphic is not null)
        {
            graphic.Depth = -1;
        }

        if (rt._mask is { IsActiveAndEnabled: true })
        {
            var r = rt.Rect;
            var a = RectTransform.Project(r.Min, world);
            var b = RectTransform.Project(r.Max, world);
            var own = Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
            clip = clipped ? clip.Intersect(own) : own;
            clipped = true;
        }

        var children = rt.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                Collect(child, world, clip, clipped, alpha, blocks, into, owner, groups);
            }
        }
    }

    /// <summary>The local matrix times the parent's; most UI elements only move, so a move skips the full products.</summary>
    private static Matrix4x4 LocalToParentWorld(RectTransform rt, in Matrix4x4 parent)
    {
        if (rt.LocalRotation != Quaternion.Identity || rt.LocalScale != Vector3.One)
        {
            return rt.LocalMatrix * parent;
        }

        var p = rt.LocalPosition;
        var world = parent;
        world.M41 = (p.X * parent.M11) + (p.Y * parent.M21) + (p.Z * parent.M31) + parent.M41;
        world.M42 = (p.X * parent.M12) + (p.Y * parent.M22) + (p.Z * parent.M32) + parent.M42;
        world.M43 = (p.X * parent.M13) + (p.Y * parent.M23) + (p.Z * parent.M33) + parent.M43;
        world.M44 = (p.X * parent.M14) + (p.Y * parent.M24) + (p.Z * parent.M34) + parent.M44;
        return world;
    }

    private void Emit(in DrawItem item)
    {
        var graphic = item.Graphic;
        var stream = graphic._stream;
        var count = stream.Count;
        if (count == 0 || item.Alpha <= 0)
        {
            return;
        }

        if (item.Clipped && (item.Clip.Width <= 0 || item.Clip.Height <= 0))
        {
            return;
        }

        var texture = graphic.MainTexture?.GetHandle(_device!) ?? TextureHandle.None;
        if (texture != _batchTexture || item.Clipped != _batchClipped || (item.Clipped && item.Clip != _batchClip))
        {
            Flush();
            _batchTexture = texture;
            _batchClipped = item.Clipped;
            _batchClip = item.Clip;
        }

        // Screen-space vertices are kept per graphic; only those whose mesh, placement or tint changed are redone.
        var tint = graphic._tint;
        tint = tint with { A = tint.A * item.Alpha };
        var m = item.World;
        var h = _screenHeight;
        var from = graphic._unchangedPrefix;
        if (graphic._screenMatrix != m || graphic._screenTint != tint || graphic._screenHeight != h || graphic._screen.Length < count)
        {
            from = 0;
            if (graphic._screen.Length < count)
            {
                graphic._screen = new Vertex2D[Math.Max(count, graphic._screen.Length * 2)];
            }
        }

        var screen = graphic._screen;
        var tinted = tint != Color.White;
        var source = CollectionsMarshal.AsSpan(stream);
        for (var i = Math.Min(from, count); i < count; i++)
        {
            ref readonly var v = ref source[i];
            var x = (v.Position.X * m.M11) + (v.Position.Y * m.M21) + m.M41;
            var y = (v.Position.X * m.M12) + (v.Position.Y * m.M22) + m.M42;
            screen[i] = new Vertex2D(new Vector2(x, h - y), v.Uv0, tinted ? v.Color * tint : v.Color);
        }

        graphic._screenMatrix = m;
        graphic._screenTint = tint;
        graphic._screenHeight = h;
        graphic._unchangedPrefix = count;

        // Large meshes (long texts) go to the device straight from their own copy.
        if (count > MaxBatchVertices / 2)
        {
            Flush();
            _draws.Add(new BatchDraw(_batchTexture, _batchClipped, _batchClip, screen, 0, count));
            return;
        }

        if (_batchCount - _batchStart + count > MaxBatchVertices)
        {
            Flush();
        }

        if (_batchCount + count > _batch.Length)
        {
            Array.Resize(ref _batch, Math.Max(_batch.Length * 2, _batchCount + count));
        }

        screen.AsSpan(0, count).CopyTo(_batch.AsSpan(_batchCount));
        _batchCount += count;
    }

    private void PushClip(IGraphicsDevice device, Rect c)
    {
        var x0 = (int)MathF.Floor(c.X);
        var y0 = (int)MathF.Floor(_screenHeight - c.YMax);
        var x1 = (int)MathF.Ceiling(c.XMax);
        var y1 = (int)MathF.Ceiling(_screenHeight - c.Y);
        device.PushClip(new PixelRect(x0, y0, x1 - x0, y1 - y0));
    }

    /// <summary>Ends the current batch; its vertices stay in place until the frame's batches are issued.</summary>
    private void Flush()
    {
        if (_batchCount > _batchStart && _device is not null)
        {
            _draws.Add(new BatchDraw(_batchTexture, _batchClipped, _batchClip, null, _batchStart, _batchCount - _batchStart));
        }

        _batchStart = _batchCount;
    }

    /// <summary>One draw call: a range of the frame's batch (no source) or a large mesh's own vertices.</summary>
    private readonly record struct BatchDraw(TextureHandle Texture, bool Clipped, Rect Clip, Vertex2D[]? Source, int Start, int Count);
}
