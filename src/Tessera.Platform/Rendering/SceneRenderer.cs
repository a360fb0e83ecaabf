/*
 * Turns the scene into flat-coloured 2D triangles, camera by camera. Enabling a camera calls
 * Ensure, which registers one SceneRenderer per engine as a frame hook. Draw then sorts the
 * cameras, and for each one Gather fills the shared SceneBatch through Renderer.Collect, and
 * ProjectAll cuts and projects the result into _projected for either DrawToScreen or Rasterize.
 * The lists are reused, so their contents hold only until the next camera, and Gather must run
 * before ProjectAll.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Rendering;

/// <summary>World-space triangles with one colour each, gathered for one camera.</summary>
internal sealed class SceneBatch
{
    /// <summary>
    /// Gather sets this before any renderer's Collect runs; it is null until then.
    /// </summary>
    public Camera Camera { get; set; } = null!;

    public List<(Vector3 A, Vector3 B, Vector3 C, Color Color)> Triangles { get; } = [];

    public void Add(Vector3 a, Vector3 b, Vector3 c, Color color) => Triangles.Add((a, b, c, color));

    /// <summary>A surface colour under the ambient light and every enabled light.</summary>
    public static Color Lit(Color surface, Vector3 point, Vector3 normal)
    {
        // Light is summed without a limit and only the product is capped: a surface value of 0.5
        // under light of 3 gives 1.5, stored as 1. Alpha comes from the surface alone.
        var light = RenderSettings.Ambient(normal);
        var (r, g, b) = (light.R, light.G, light.B);
        foreach (var l in Light.AllLights)
        {
            if (l.IsActiveAndEnabled)
            {
                var add = l.Illuminate(point, normal);
                r += add.R;
                g += add.G;
                b += add.B;
            }
        }

        return new Color(MathF.Min(1, surface.R * r), MathF.Min(1, surface.G * g), MathF.Min(1, surface.B * b), surface.A);
    }
}

/// <summary>
/// Draws the 3D scene before the UI: for each enabled camera in depth order, its background and every
/// renderer's triangles, projected on the CPU. Screen cameras go through the device's triangle drawing, far
/// triangles first; cameras with a target texture fill its pixels with a depth test.
/// </summary>
public sealed class SceneRenderer : IFrameHook
{
    /// <summary>Frame hook order: before the UI.</summary>
    public const int DrawOrder = 0;

    private static SceneRenderer? s_current;
    private readonly EngineLoop _engine;
    private readonly SceneBatch _batch = new();
    /// <summary>
    /// Mean view distance of a triangle and its index in _projected.
    /// </summary>
    private readonly List<(float Depth, int Index)> _order = [];
    private readonly List<Vertex2D> _vertices = [];
    private readonly List<(Vector3 A, Vector3 B, Vector3 C, Color Color)> _projected = [];
    /// <summary>
    /// A copy to sort and filter, since the order of Camera's own list decides which camera
    /// Camera.Main returns.
    /// </summary>
    private readonly List<Camera> _cameras = [];

    private SceneRenderer(EngineLoop engine)
    {
        _engine = engine;
        engine.AddFrameHook(this);
    }

    public int Order => DrawOrder;

    /// <summary>Triangles drawn in the last frame, over all cameras.</summary>
    public int TrianglesLastFrame { get; private set; }

    /// <summary>
    /// Null when the stored renderer belongs to an engine other than the running one.
    /// </summary>
    public static SceneRenderer? Current => s_current is { } s && EngineLoop.IsRunning && s._engine == EngineLoop.Current ? s : null;

    public static SceneRenderer Ensure()
    {
        var engine = EngineLoop.Current;
        // Creates a renderer only for a new engine; repeated calls would otherwise add further
        // hooks and draw the scene several times.
        if (s_current is null || s_current._engine != engine)
        {
            s_current = new SceneRenderer(engine);
        }

        return s_current;
    }

    public void Draw(IGraphicsDevice graphics)
    {
        TrianglesLastFrame = 0;
        _cameras.Clear();
        foreach (var camera in Camera.AllCameras)
        {
            if (camera.IsActiveAndEnabled)
            {
                _cameras.Add(camera);
            }
        }

        // List.Sort is not stable, so cameras of equal depth have no guaranteed order.
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var camera in _cameras)
        {
            Gather(camera);
            if (camera.TargetTexture is { } target)
            {
                Rasterize(camera, target);
            }
            else
            {
                DrawToScreen(camera, graphics);
            }
        }
    }

    private void Gather(Camera camera)
    {
        _batch.Camera = camera;
        _batch.Triangles.Clear();
        var eye = camera.Transform.Position;
        foreach (var renderer in Renderer.AllEnabled)
        {
            if (renderer.IsActiveAndEnabled && renderer.SceneObject.Scene is not null)
            {
                // An orthographic view has parallel rays, so the eye is moved 10,000 units back;
                // directions towards it are then nearly the same across the scene, and
                // camera-facing lines turn the right way.
                renderer.Collect(_batch, camera.Orthographic ? eye - (camera.Transform.Forward * 1e4f) : eye);
            }
        }

        // Counts triangles as gathered, before the near cut and the far test.
        TrianglesLastFrame += _batch.Triangles.Count;
    }

    private void DrawToScreen(Camera camera, IGraphicsDevice graphics)
    {
        int w = graphics.Width, h = graphics.Height;
        _vertices.Clear();
        // The background goes in first so that the triangles land on top of it. It spans the whole
        // screen, so a later screen camera paints over the earlier one's area.
        AddQuad(0, 0, w, h, camera.BackgroundColor);
        _order.Clear();
        ProjectAll(camera, w, h);
        for (var i = 0; i < _projected.Count; i++)
        {
            var (a, b, c, _) = _projected[i];
            _order.Add(((a.Z + b.Z + c.Z) / 3, i));
        }

        // Farthest first, as this path has no depth test: nearer triangles cover farther ones by
        // being drawn later. The order is per triangle, by the mean of its corners.
        _order.Sort(static (x, y) => y.Depth.CompareTo(x.Depth));
        foreach (var (_, i) in _order)
        {
            var (a, b, c, color) = _projected[i];
            _vertices.Add(new Vertex2D(new Vector2(a.X, a.Y), Vector2.Zero, color));
            _vertices.Add(new Vertex2D(new Vector2(b.X, b.Y), Vector2.Zero, color));
            _vertices.Add(new Vertex2D(new Vector2(c.X, c.Y), Vector2.Zero, color));
        }

        // The span looks straight into the list's storage, so _vertices must not grow while the
        // device reads it.
        graphics.DrawTriangles(TextureHandle.None, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices));
    }

    private void AddQuad(float x0, float y0, float x1, float y1, Color color)
    {
        _vertices.Add(new Vertex2D(new Vector2(x0, y0), Vector2.Zero, color));
        _vertices.Add(new Vertex2D(new Vector2(x1, y0), Vector2.Zero, color));
        _vertices.Add(new Vertex2D(new Vector2(x1, y1), Vector2.Zero, color));
        _vertices.Add(new Vertex2D(new Vector2(x0, y0), Vector2.Zero, color));
        _vertices.Add(new Vertex2D(new Vector2(x1, y1), Vector2.Zero, color));
        _vertices.Add(new Vertex2D(new Vector2(x0, y1), Vector2.Zero, color));
    }

    /// <summary>
    /// Every gathered triangle in pixels (z kept as the distance along the view), cut at the near plane so a
    /// triangle that reaches behind the camera keeps its visible part; wholly far ones are left out.
    /// </summary>
    private void ProjectAll(Camera camera, int w, int h)
    {
        _projected.Clear();
        float near = camera.NearClipPlane, far = camera.FarClipPlane;
        Span<Vector3> corners = stackalloc Vector3[3];
        // Cutting a triangle with one plane leaves at most four corners.
        Span<Vector3> kept = stackalloc Vector3[4];
        foreach (var (a, b, c, color) in _batch.Triangles)
        {
            corners[0] = camera.WorldToCameraPoint(a);
            corners[1] = camera.WorldToCameraPoint(b);
            corners[2] = camera.WorldToCameraPoint(c);
            // Skipped only when all three corners lie beyond the far plane; a triangle that
            // crosses it is kept whole.
            if (corners[0].Z > far && corners[1].Z > far && corners[2].Z > far)
            {
                continue;
            }

            var n = 0;
            // Walks the three edges, keeping each corner in front of the near plane and adding a
            // point where an edge crosses it. With near 0.3 and corner depths 1.3, 1.3 and -0.7,
            // two corners stay and two crossings are added, each halfway along its edge, which
            // makes four.
            for (var i = 0; i < 3; i++)
            {
                var from = corners[i];
                var to = corners[(i + 1) % 3];
                if (from.Z >= near)
                {
                    kept[n++] = from;
                }

                if ((from.Z >= near) != (to.Z >= near))
                {
                    // The ends lie on different sides of the plane, so their depths differ and the
                    // divisor is not zero.
                    kept[n++] = Vector3.Lerp(from, to, (near - from.Z) / (to.Z - from.Z));
                }
            }

            // Splits the kept polygon into a fan around its first corner: none for no corners, one
            // triangle for three, two for four.
            for (var i = 2; i < n; i++)
            {
                _projected.Add((camera.Project(kept[0], w, h), camera.Project(kept[i - 1], w, h), camera.Project(kept[i], w, h), color));
            }
        }
    }

    /// <summary>Fills the target's colour texture: background, then each triangle where it is nearer than what is there.</summary>
    private void Rasterize(Camera camera, RenderTexture target)
    {
        int w = target.Width, h = target.Height;
        var pixels = target.ColorBuffer.Pixels;
        var depth = target.DepthBuffer;
        var useDepth = target.DepthBits > 0;
        var background = Pack(camera.BackgroundColor);
        for (var i = 0; i < w * h; i++)
        {
            background.CopyTo(pixels.AsSpan(i * 4, 4));
        }

        // Infinity lets the first triangle to reach a pixel pass the depth test.
        Array.Fill(depth, float.PositiveInfinity);
        Span<byte> rgba = stackalloc byte[4];
        ProjectAll(camera, w, h);
        // Triangles are taken unsorted. With a depth buffer the nearest wins; with DepthBits 0
        // they cover each other in the order they were gathered.
        foreach (var (ta, tb, tc, color) in _projected)
        {
            var t = (A: ta, B: tb, C: tc);
            Pack(color).CopyTo(rgba);
            var area = Edge(t.A, t.B, t.C);
            // A triangle seen edge-on covers no area, and the weights below divide by it.
            if (MathF.Abs(area) < 1e-9f)
            {
                continue;
            }

            // The bounding box is clamped to the target, which keeps the pixel index in range and
            // leaves the loops empty for a triangle wholly outside.
            var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X))));
            var maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X))));
            var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(t.A.Y, MathF.Min(t.B.Y, t.C.Y))));
            var maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(t.A.Y, MathF.Max(t.B.Y, t.C.Y))));
            for (var y = minY; y <= maxY; y++)
            {
                for (var x = minX; x <= maxX; x++)
                {
                    var p = new Vector3(x + 0.5f, y + 0.5f, 0);
                    // Weights of the three corners at the pixel's centre, adding up to 1. Dividing
                    // by the signed area cancels the winding's sign, so both faces of a triangle
                    // are filled.
                    var w0 = Edge(t.B, t.C, p) / area;
                    var w1 = Edge(t.C, t.A, p) / area;
                    var w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0)
                    {
                        continue;
                    }

                    var z = (w0 * t.A.Z) + (w1 * t.B.Z) + (w2 * t.C.Z);
                    var index = (y * w) + x;
                    // At equal depth the triangle drawn first keeps the pixel.
                    if (useDepth && z >= depth[index])
                    {
                        continue;
                    }

                    depth[index] = z;
                    Blend(pixels.AsSpan(index * 4, 4), rgba);
                }
            }
        }

        target.ColorBuffer.Apply();
    }

    /// <summary>
    /// Twice the signed area of the triangle a, b, p: zero on the line through a and b, with
    /// opposite signs on its two sides. For (0,0), (4,0), (0,4) it gives -16.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => ((p.X - a.X) * (b.Y - a.Y)) - ((p.Y - a.Y) * (b.X - a.X));

    /// <summary>
    /// Four bytes in the order R, G, B, A. Values outside 0 to 1 are clamped, so 1.5 gives 255 and
    /// does not wrap.
    /// </summary>
    private static byte[] Pack(Color c) =>
    [
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255),
    ];

    private static void Blend(Span<byte> dst, ReadOnlySpan<byte> src)
    {
        // Weighs new against old by the source alpha: 200 at alpha 51 over 100 gives 40 + 80 =
        // 120.
        var a = src[3] / 255f;
        for (var i = 0; i < 3; i++)
        {
            dst[i] = (byte)MathF.Round((src[i] * a) + (dst[i] * (1 - a)));
        }

        // A pixel that a triangle has touched becomes opaque; untouched ones keep the background's
        // alpha.
        dst[3] = 255;
    }
}
