/*
 * Checks the triangles, textures and clips that the UI system sends to a graphics device.
 * RecordingDevice stores the draw calls instead of rendering them. DrawNow runs a frame and draws
 * to a new device, while DrawOn draws to a given device without running a frame, so a test can
 * compare reused batches with fresh ones. Panels are placed from the screen centre with y up, but
 * recorded positions count from the top left with y down, six vertices to a panel.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;
using Tessera.Testing;

namespace Tessera.Platform.Tests.UI;

public sealed class DrawingTests : UIFixture
{
    /// <summary>Keeps every draw call with its clip.</summary>
    private sealed class RecordingDevice(int width, int height) : IGraphicsDevice
    {
        /// <summary>
        /// The innermost clip is on top and is what a draw call records. BeginDraw does not empty
        /// the stack, so each push needs its pop.
        /// </summary>
        private readonly Stack<PixelRect> _clips = new();
        private int _next;

        public List<(TextureHandle Texture, Vertex2D[] Vertices, PixelRect? Clip)> Calls { get; } = [];

        public int Width => width;

        public int Height => height;

        public TextureHandle CreateTexture(int w, int h, ReadOnlySpan<byte> rgba) => new(++_next);

        public int Uploads { get; private set; }

        public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba) => Uploads++;

        public void DestroyTexture(TextureHandle texture)
        {
        }

        /// <summary>
        /// Clears the calls but not Uploads, which runs on across frames; tests compare differences
        /// of it.
        /// </summary>
        public void BeginDraw(Color clear) => Calls.Clear();

        /// <summary>
        /// The vertices are copied because a span is valid only during the call and its memory may
        /// be reused afterwards.
        /// </summary>
        public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices) =>
            Calls.Add((texture, vertices.ToArray(), _clips.Count > 0 ? _clips.Peek() : null));

        public void PushClip(PixelRect rect) => _clips.Push(rect);

        public void PopClip() => _clips.Pop();

        public void EndDraw()
        {
        }

        public byte[]? CaptureFrame(out int w, out int h)
        {
            w = width;
            h = height;
            return null;
        }
    }

    /// <summary>
    /// Runs a frame first so that changes to the scene are taken in, then draws once, so the device
    /// holds the calls of a single frame.
    /// </summary>
    private RecordingDevice DrawNow()
    {
        Frame();
        var device = new RecordingDevice(ScreenWidth, ScreenHeight);
        device.BeginDraw(Color.Black);
        UISystem.Current!.Draw(device);
        return device;
    }

    [Fact]
    public void Graphics_are_drawn_in_order_in_top_left_pixels_batched_by_texture()
    {
        var a = Panel("A", new Vector2(-100, 0), new Vector2(20, 10));
        a.Color = new Color(1, 0, 0);
        Panel("B", new Vector2(100, 0), new Vector2(20, 10)).Color = new Color(0, 1, 0);
        var textured = Panel("C", Vector2.Zero, new Vector2(10, 10));
        textured.Sprite = Sprite.Whole(new Texture(2, 2));

        var device = DrawNow();
        // A and B have no texture and share one call of 2 * 6 vertices, with B starting at index
        // 6; C's texture forces a second call.
        Assert.Equal(2, device.Calls.Count);
        var plain = device.Calls[0];
        Assert.True(plain.Texture.IsNone);
        Assert.Equal(12, plain.Vertices.Length);
        Assert.Equal(new Color(1, 0, 0), plain.Vertices[0].Color);
        Assert.Equal(new Color(0, 1, 0), plain.Vertices[6].Color);

        // A's lower left corner is at (290, 295) with y up: (290, 305) from the top left.
        Assert.Equal(new Vector2(290, 305), plain.Vertices[0].Position);
        Assert.False(device.Calls[1].Texture.IsNone);
    }

    /// <summary>
    /// 3000 sprites make 18000 vertices, which fit in one batch; 12000 make 72000, which need two.
    /// </summary>
    [Theory]
    [InlineData(3000, 1)]
    [InlineData(12000, 2)]
    public void Sprites_sharing_a_texture_go_up_in_as_few_draw_calls_as_the_batch_allows(int sprites, int calls)
    {
        var sprite = Sprite.Whole(new Texture(2, 2));
        for (var i = 0; i < sprites; i++)
        {
            Panel("S" + i, new Vector2(i % 100, i / 100), new Vector2(4, 4)).Sprite = sprite;
        }

        var device = DrawNow();
        Assert.Equal(calls, device.Calls.Count);
        // No sprite may be lost or drawn twice where the batch is split.
        Assert.Equal(sprites * 6, device.Calls.Sum(c => c.Vertices.Length));
        Assert.All(device.Calls, c => Assert.Equal(device.Calls[0].Texture, c.Texture));

        // In hierarchy order across the split: the first sprite leads, the last one ends the last call.
        Assert.Equal(new Vector2(398, 302), device.Calls[0].Vertices[0].Position);
        var last = sprites - 1;
        // ^6 is the first vertex of the last sprite. For 3000 sprites last is 2999, so it sits at
        // (398 + 99, 302 - 29) = (497, 273).
        Assert.Equal(new Vector2(398 + (last % 100), 302 - (last / 100)), device.Calls[^1].Vertices[^6].Position);
        Assert.Equal(calls, UISystem.Current!.DrawCallsLastFrame);
    }

    [Fact]
    public void A_sheet_cut_into_a_grid_draws_every_cell_with_its_own_uvs_in_one_call()
    {
        // 4×2 cells of 8×8 with 2 pixels between them: a 38×18 sheet.
        var cells = Sprite.Grid(new Texture(38, 18), 8, 8, spacing: 2);
        Assert.Equal(8, cells.Length);
        // Cells are numbered row by row: index 7 is column 3 of row 1, at 3 * (8 + 2) = 30 and 1 *
        // (8 + 2) = 10.
        Assert.Equal(new PixelRect(30, 10, 8, 8), cells[7].Rect);
        for (var i = 0; i < cells.Length; i++)
        {
            Panel("C" + i, new Vector2(i * 10, 0), new Vector2(8, 8)).Sprite = cells[i];
        }

        var device = DrawNow();
        var call = Assert.Single(device.Calls);
        // Takes the smallest uv of each panel's six vertices, so the check does not depend on
        // their order. The start value (1, 1) is the upper end of the uv range.
        var uvMins = Enumerable.Range(0, cells.Length)
            .Select(i => call.Vertices.Skip(i * 6).Take(6).Aggregate(new Vector2(1, 1), (m, v) => Vector2.Min(m, v.Uv)))
            .ToArray();
        Assert.Equal(new Vector2(10f / 38, 0), uvMins[1]);
        Assert.Equal(new Vector2(30f / 38, 10f / 18), uvMins[7]);
    }

    [Fact]
    public void Masks_clip_in_pixels_and_groups_and_states_tint_at_draw_time()
    {
        var mask = Panel("Mask", Vector2.Zero, new Vector2(100, 50));
        mask.SceneObject.AddComponent<RectMask2D>();
        var inside = Panel("Inside", Vector2.Zero, new Vector2(200, 20), mask.Transform);
        inside.Color = new Color(1, 1, 1, 0.8f);
        mask.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var device = DrawNow();
        // Single holds because the mask clips its child but not its own graphic, which is drawn
        // without a clip. The child's alpha is 0.8 * 0.5 = 0.4.
        var clipped = device.Calls.Single(c => c.Clip is not null);
        Assert.Equal(new PixelRect(350, 275, 100, 50), clipped.Clip);
        Assert.Equal(0.4f, clipped.Vertices[0].Color.A, 4);

        var button = mask.SceneObject.AddComponent<Button>();
        button.Interactable = false;
        device = DrawNow();
        var maskVertex = device.Calls.First(c => c.Clip is null).Vertices[0];
        Assert.Equal(button.Colors.DisabledColor.R, maskVertex.Color.R, 4);
        Assert.Equal(button.Colors.DisabledColor.A * 0.5f, maskVertex.Color.A, 4);

        // A group alpha of 0 leaves out the draw calls altogether instead of sending invisible
        // triangles.
        mask.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0;
        Assert.Empty(DrawNow().Calls);
    }

    /// <summary>
    /// Each name except "nothing" must match a case of the first switch in the test, or the test
    /// would change nothing and fail.
    /// </summary>
    public static TheoryData<string> BatchChanges => new() { "nothing", "state tint", "colour", "sprite", "pixels", "size", "move" };

    // A frame on the same device issues its kept batches unless something they were made from moved; either way
    // it draws exactly what batching from scratch (a new device) draws.
    [Theory]
    [MemberData(nameof(BatchChanges))]
    public void A_repeated_frame_draws_what_a_fresh_batching_draws(string change)
    {
        var texture = new Texture(2, 2);
        var image = Panel("A", Vector2.Zero, new Vector2(40, 20));
        image.Sprite = Sprite.Whole(texture);
        Panel("B", new Vector2(60, 0), new Vector2(10, 10));
        // The only frame of this test. The changes below are followed by drawing alone, so Draw
        // itself has to notice them.
        Frame();
        var device = new RecordingDevice(ScreenWidth, ScreenHeight);
        var first = DrawOn(device);
        var ui = UISystem.Current!;
        var batchings = ui.Batchings;
        switch (change)
        {
            case "state tint":
                image.StateTint = new Color(1, 0, 0, 1);
                break;
            case "colour":
                image.Color = new Color(0, 1, 0, 0.5f);
                break;
            case "sprite":
                image.Sprite = Sprite.Whole(new Texture(4, 4));
                break;
            case "pixels":
                texture.SetPixel(0, 0, new Color(0, 0, 1, 1));
                texture.Apply();
                break;
            case "size":
                texture.Reinitialize(4, 4, new byte[64]);
                break;
            case "move":
                image.RectTransform.AnchoredPosition += new Vector2(3, 0);
                break;
        }

        // Taken before the second draw, because BeginDraw clears Calls.
        var uploads = device.Uploads;
        var textures = device.Calls.ConvertAll(c => c.Texture);
        var again = DrawOn(device);
        Assert.Equal(change == "nothing" ? 0 : 1, ui.Batchings - batchings);
        Assert.Equal(DrawOn(new RecordingDevice(ScreenWidth, ScreenHeight)), again);
        // Tint, colour and move show in the vertices. New pixels show only as one upload, and a
        // new sprite or texture size shows as a different texture handle, so those cases check the
        // device instead.
        switch (change)
        {
            case "nothing":
                Assert.Equal(first, again);
                break;
            case "pixels":
                Assert.Equal(1, device.Uploads - uploads);
                break;
            case "sprite" or "size":
                Assert.NotEqual(textures, device.Calls.ConvertAll(c => c.Texture));
                break;
            default:
                Assert.NotEqual(first, again);
                break;
        }
    }

    /// <summary>
    /// Returns a new list, so an earlier result survives the next BeginDraw on the same device.
    /// </summary>
    private static List<Vertex2D[]> DrawOn(RecordingDevice device)
    {
        device.BeginDraw(Color.Black);
        UISystem.Current!.Draw(device);
        return device.Calls.ConvertAll(c => c.Vertices);
    }
}
