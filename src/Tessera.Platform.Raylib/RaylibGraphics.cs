using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Platform.Backends;
using Color = Tessera.Platform.Backends.Color;
using RL = Raylib_cs.Raylib;

namespace Tessera.Platform.Raylib;

/// <summary>Draws textured triangle lists through the GL batch, with a scissor clip stack, and reads frames back.</summary>
internal sealed unsafe partial class RaylibGraphics : IGraphicsDevice, IDisposable
{
    private const int QuadsMode = 0x0007;
    private const int ChunkVertices = 4 * 1024;

    private readonly Dictionary<int, (uint GlId, int Width, int Height)> _textures = [];
    private readonly Stack<PixelRect> _clips = new();
    private int _nextTexture;
    private uint _vao;
    private uint _vbo;
    private uint _ebo;
    private int _vboVertices;
    private PackedVertex[] _packed = new PackedVertex[1024];
    private BulkShader? _tinted;
    private BulkShader? _untinted;

    /// <summary>Quads one indexed draw holds: their vertices stay addressable by 16-bit indices.</summary>
    private const int ChunkQuads = 16 * 1024;

    /// <summary>Quads drawn before the renderer is told to start on them.</summary>
    private const int FlushQuads = 1024;

    /// <summary>Triangle lists at least this long skip the immediate-mode batch and go up as one vertex buffer.</summary>
    internal const int BulkVertices = 1536;

    public int Width { get; private set; } = RL.GetScreenWidth();

    public int Height { get; private set; } = RL.GetScreenHeight();

    public byte[]? LastCapture { get; private set; }

    public int LastCaptureWidth { get; private set; }

    public int LastCaptureHeight { get; private set; }

    public bool CaptureRequested { get; set; }

    /// <summary>Triangle lists drawn since the frame began, then in the whole last frame.</summary>
    public int DrawCallsLastFrame { get; private set; }

    private int _drawCalls;

    private const uint ColorBufferBit = 0x4000;

    // Read once the window exists: the window library fills these in when it opens its GL context. The flush
    // hands the commands so far to the renderer without waiting for them.
    private readonly delegate* unmanaged<void> _flush = (delegate* unmanaged<void>)GlEntry("glad_glFlush");

    private readonly delegate* unmanaged<uint, void> _clearBuffers = (delegate* unmanaged<uint, void>)GlEntry("glad_glClear");

    /// <summary>A finished frame handed to the renderer but not shown yet; it is shown just before the next one draws.</summary>
    private bool _presentPending;

    /// <summary>True once the current frame's pixels were first touched: the last frame is shown and the new one cleared.</summary>
    private bool _started;

    private Color _clear = Color.Black;

    public void Refresh()
    {
        Width = RL.GetScreenWidth();
        Height = RL.GetScreenHeight();
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("A texture of " + width + "×" + height + " needs " + (width * height * 4) + " bytes, got " + rgba.Length + ".");
        }

        uint id;
        fixed (byte* p = rgba)
        {
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        if (id == 0)
        {
            throw new InvalidOperationException("Failed to create a " + width + "×" + height + " texture: the GPU refused it.");
        }

        // Linear filtering keeps scaled UI smooth; clamping keeps atlas neighbours out.
        RL.SetTextureFilter(new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, TextureFilter.Bilinear);
        RL.SetTextureWrap(new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, TextureWrap.Clamp);
        var handle = ++_nextTexture;
        _textures[handle] = (id, width, height);
        return new TextureHandle(handle);
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var t) || rgba.Length != t.Width * t.Height * 4)
        {
            throw new ArgumentException("Unknown texture or wrong pixel count.");
        }

        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = rgba)
        {
            Rlgl.UpdateTexture(t.GlId, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
    }

    public void DestroyTexture(TextureHandle texture)
    {
        if (_textures.Remove(texture.Id, out var t))
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.UnloadTexture(t.GlId);
        }
    }

    public void BeginDraw(Color clear)
    {
        _clips.Clear();
        _drawCalls = 0;
        // The clear waits for the first draw, so the work before it still overlaps the last frame's rendering.
        if (_started)
        {
            Clear(clear);
        }
        else
        {
            _clear = clear;
        }
    }

    internal void BeginFrame()
    {
        _started = false;
        _clear = Color.Black;
    }

    /// <summary>Before the frame's first pixel: shows the last frame, if it waits, and clears this one.</summary>
    internal void StartFrame()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        PresentPending();
        // UI meshes come in either winding (mesh effects may mirror them): draw both faces.
        Rlgl.DisableBackfaceCulling();
        Clear(_clear);
    }

    /// <summary>
    /// Ends the frame's drawing. Overlapped, the frame only starts rendering: the renderer's threads rasterise
    /// it while the main thread runs the next frame's scripts and UI, and it is shown when that frame begins
    /// drawing. Otherwise it is shown now.
    /// </summary>
    internal void FinishFrame(bool overlap)
    {
        StartFrame();
        Rlgl.DrawRenderBatchActive();
        if (overlap)
        {
            _flush();
            _presentPending = true;
        }
        else
        {
            RL.SwapScreenBuffer();
        }
    }

    /// <summary>Shows the frame finished last, if it is not shown yet.</summary>
    internal void PresentPending()
    {
        if (_presentPending)
        {
            _presentPending = false;
            RL.SwapScreenBuffer();
        }
    }

    /// <summary>
    /// Clears the colour only: 2D drawing never tests depth, and the software renderer clears a depth buffer that
    /// keeps its stencil bits pixel by pixel, which cost as much as the colour clear.
    /// </summary>
    private void Clear(Color colour)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(ToByte(colour.R), ToByte(colour.G), ToByte(colour.B), ToByte(colour.A));
        _clearBuffers(ColorBufferBit);
    }

    /// <summary>A GL entry point: the window library loads them into exported pointers bound to its context.</summary>
    private static void* GlEntry(string name)
    {
        var library = NativeLibrary.Load("raylib", typeof(RaylibGraphics).Assembly, null);
        var entry = *(void**)NativeLibrary.GetExport(library, name);
        return entry != null ? entry : throw new InvalidOperationException("The GL context has no " + name[5..] + ".");
    }

    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices)
    {
        var glId = texture.IsNone ? Rlgl.GetTextureIdDefault()
            : _textures.TryGetValue(texture.Id, out var t) ? t.GlId
            : throw new ArgumentException("Unknown texture " + texture.Id + ".");
        var count = vertices.Length - (vertices.Length % 3);
        _drawCalls++;
        if (count >= BulkVertices)
        {
            DrawBulk(glId, vertices[..count]);
            return;
        }

        StartFrame();
        // Everything goes through the batch's quad mode, the one mode in which a texture set before Begin stays
        // set: two triangles (a,b,c)(c,d,a) become the quad a,b,c,d, a lone triangle the quad a,b,c,c.
        var i = 0;
        while (i < count)
        {
            Rlgl.CheckRenderBatchLimit(ChunkVertices);
            Rlgl.SetTexture(glId);
            Rlgl.Begin(QuadsMode);
            for (var emitted = 0; i < count && emitted < ChunkVertices; emitted += 4)
            {
                var a = vertices[i];
                var b = vertices[i + 1];
                var c = vertices[i + 2];
                if (i + 5 < count && vertices[i + 3] == c && vertices[i + 5] == a)
                {
                    Emit(a);
                    Emit(b);
                    Emit(c);
                    Emit(vertices[i + 4]);
                    i += 6;
                }
                else
                {
                    Emit(a);
                    Emit(b);
                    Emit(c);
                    Emit(c);
                    i += 3;
                }
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        static void Emit(in Vertex2D v)
        {
            Rlgl.Color4ub(ToByte(v.Color.R), ToByte(v.Color.G), ToByte(v.Color.B), ToByte(v.Color.A));
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
    }

    /// <summary>
    /// Draws a long triangle list as indexed quads: each (a,b,c)(c,d,a) pair becomes four 20-byte vertices that
    /// share a fixed index pattern, so the renderer transforms two thirds of the vertices and reads less than
    /// half the bytes; a lone triangle becomes a quad with its last corner doubled (the second half is empty).
    /// </summary>
    private void DrawBulk(uint glId, ReadOnlySpan<Vertex2D> vertices)
    {
        const int floatType = 0x1406;
        const int byteType = 0x1401;
        var stride = sizeof(PackedVertex);
        var i = PackQuads(vertices, 0, out var quads, out var allWhite);
        StartFrame();
        Rlgl.DrawRenderBatchActive();
        if (_vao == 0)
        {
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            var indices = new ushort[ChunkQuads * 6];
            for (var q = 0; q < ChunkQuads; q++)
            {
                var v = q * 4;
                var at = q * 6;
                indices[at] = (ushort)v;
                indices[at + 1] = (ushort)(v + 1);
                indices[at + 2] = (ushort)(v + 2);
                indices[at + 3] = (ushort)(v + 2);
                indices[at + 4] = (ushort)(v + 3);
                indices[at + 5] = (ushort)v;
            }

            fixed (ushort* p = indices)
            {
                // Bound while the vertex array is, so the array keeps it.
                _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
            }
        }

        Rlgl.EnableVertexArray(_vao);
        // Pixels from the top left to clip space, as the 2D batch projects them.
        var mvp = new System.Numerics.Matrix4x4(
            2f / Width, 0, 0, -1,
            0, -2f / Height, 0, 1,
            0, 0, 1, 0,
            0, 0, 0, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(glId);
        BulkShader? bound = null;
        while (true)
        {
            if (quads * 4 > _vboVertices)
            {
                if (_vbo != 0)
                {
                    UnloadVertexBuffer(_vbo);
                }

                _vboVertices = Math.Min(ChunkQuads * 4, Math.Max(quads * 4, _vboVertices * 2));
                _vbo = Rlgl.LoadVertexBuffer(null, _vboVertices * stride, true);
                // Attribute slots the shaders bind: position 0, texture coordinate 1, colour 3.
                Rlgl.SetVertexAttribute(0, 2, floatType, false, stride, 0);
                Rlgl.EnableVertexAttribute(0);
                Rlgl.SetVertexAttribute(1, 2, floatType, false, stride, 8);
                Rlgl.EnableVertexAttribute(1);
                Rlgl.SetVertexAttribute(3, 4, byteType, true, stride, 16);
                Rlgl.EnableVertexAttribute(3);
            }

            fixed (PackedVertex* data = _packed)
            {
                Rlgl.UpdateVertexBuffer(_vbo, data, quads * 4 * stride, 0);
            }

            // Untinted chunks skip the colour altogether: the software renderer then interpolates and multiplies
            // one value less per pixel, and a texel times 1.0 is the same texel, so the picture is unchanged.
            var shader = allWhite ? _untinted ??= BulkShader.Load(false) : _tinted ??= BulkShader.Load(true);
            if (!ReferenceEquals(shader, bound))
            {
                bound = shader;
                Rlgl.EnableShader(shader.Id);
                Rlgl.SetUniformMatrix(shader.Mvp, mvp);
                var slot = 0;
                Rlgl.SetUniform(shader.Texture, &slot, (int)ShaderUniformDataType.Int, 1);
            }

            // Handed to the renderer in parts: its threads rasterise the first sprites while the main thread still
            // transforms and bins the rest. Each part is a pass of its own over the same pixels, in order.
            for (var q = 0; q < quads; q += FlushQuads)
            {
                DrawVertexArrayElements(q * 6, Math.Min(FlushQuads, quads - q) * 6, null);
                _flush();
            }

            if (i >= vertices.Length)
            {
                break;
            }

            i = PackQuads(vertices, i, out quads, out allWhite);
        }

        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
    }

    /// <summary>Packs triangles from <paramref name="start"/> into at most one chunk of quads; returns where it stopped.</summary>
    private int PackQuads(ReadOnlySpan<Vertex2D> vertices, int start, out int quads, out bool allWhite)
    {
        var count = vertices.Length;
        var packed = _packed;
        var n = 0;
        var colours = uint.MaxValue;
        var i = start;
        while (i < count && n < ChunkQuads)
        {
            if (packed.Length < (n + 1) * 4)
            {
                Array.Resize(ref _packed, Math.Min(ChunkQuads * 4, packed.Length * 2));
                packed = _packed;
            }

            ref readonly var a = ref vertices[i];
            ref readonly var b = ref vertices[i + 1];
            ref readonly var c = ref vertices[i + 2];
            var o = n * 4;
            packed[o] = new PackedVertex(a);
            packed[o + 1] = new PackedVertex(b);
            packed[o + 2] = new PackedVertex(c);
            if (i + 5 < count && vertices[i + 3] == c && vertices[i + 5] == a)
            {
                packed[o + 3] = new PackedVertex(vertices[i + 4]);
                i += 6;
            }
            else
            {
                packed[o + 3] = packed[o + 2];
                i += 3;
            }

            colours &= packed[o].Rgba & packed[o + 1].Rgba & packed[o + 2].Rgba & packed[o + 3].Rgba;
            n++;
        }

        allWhite = colours == uint.MaxValue;
        quads = n;
        return i;
    }

    [LibraryImport("raylib", EntryPoint = "rlDrawVertexArrayElements")]
    private static partial void DrawVertexArrayElements(int offset, int count, void* buffer);

    [LibraryImport("raylib", EntryPoint = "rlDrawVertexArray")]
    private static partial void DrawVertexArray(int offset, int count);

    [LibraryImport("raylib", EntryPoint = "rlUnloadVertexBuffer")]
    private static partial void UnloadVertexBuffer(uint id);

    [LibraryImport("raylib", EntryPoint = "rlUnloadVertexArray")]
    private static partial void UnloadVertexArray(uint id);

    public void PushClip(PixelRect rect)
    {
        if (_clips.TryPeek(out var current))
        {
            var x0 = Math.Max(current.X, rect.X);
            var y0 = Math.Max(current.Y, rect.Y);
            var x1 = Math.Min(current.X + current.Width, rect.X + rect.Width);
            var y1 = Math.Min(current.Y + current.Height, rect.Y + rect.Height);
            rect = new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }

        StartFrame();
        _clips.Push(rect);
        RL.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);
    }

    public void PopClip()
    {
        if (!_clips.TryPop(out _))
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        if (_clips.TryPeek(out var outer))
        {
            RL.BeginScissorMode(outer.X, outer.Y, outer.Width, outer.Height);
        }
        else
        {
            RL.EndScissorMode();
        }
    }

    public void EndDraw()
    {
        StartFrame();
        while (_clips.Count > 0)
        {
            PopClip();
        }

        Rlgl.DrawRenderBatchActive();
        DrawCallsLastFrame = _drawCalls;
    }

    public byte[]? CaptureFrame(out int width, out int height)
    {
        width = LastCaptureWidth;
        height = LastCaptureHeight;
        return LastCapture;
    }

    /// <summary>Reads the frame just drawn (before it is presented) and, with a path, writes it as a PNG.</summary>
    public void Capture(string? pngPath)
    {
        CaptureRequested = false;
        StartFrame();
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var size = image.Width * image.Height * 4;
            var pixels = new byte[size];
            Marshal.Copy((nint)image.Data, pixels, 0, size);
            LastCapture = pixels;
            LastCaptureWidth = image.Width;
            LastCaptureHeight = image.Height;
            if (pngPath is not null)
            {
                var directory = Path.GetDirectoryName(pngPath);
                if (!string.IsNullOrEmpty(directory))
                {
                    Directory.CreateDirectory(directory);
                }

                // Written under a temporary name and renamed, so a reader never sees half a file.
                var temp = pngPath + ".tmp.png";
                if (!RL.ExportImage(image, temp))
                {
                    throw new IOException("Failed to write the screenshot '" + pngPath + "': the image export failed.");
                }

                File.Move(temp, pngPath, overwrite: true);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_vbo != 0)
        {
            UnloadVertexBuffer(_vbo);
            _vbo = 0;
        }

        if (_ebo != 0)
        {
            UnloadVertexBuffer(_ebo);
            _ebo = 0;
        }

        if (_vao != 0)
        {
            UnloadVertexArray(_vao);
            _vao = 0;
        }

        _tinted?.Unload();
        _untinted?.Unload();
        _tinted = _untinted = null;

        foreach (var (_, t) in _textures)
        {
            Rlgl.UnloadTexture(t.GlId);
        }

        _textures.Clear();
    }

    /// <summary>The bulk path's vertex as the shader reads it: position, texture coordinate, colour bytes.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private readonly struct PackedVertex(in Vertex2D v)
    {
        private readonly float _x = v.Position.X;
        private readonly float _y = v.Position.Y;
        private readonly float _u = v.Uv.X;
        private readonly float _v = v.Uv.Y;
        public readonly uint Rgba = (uint)ToByte(v.Color.R) | ((uint)ToByte(v.Color.G) << 8) | ((uint)ToByte(v.Color.B) << 16) | ((uint)ToByte(v.Color.A) << 24);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    private static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
}
