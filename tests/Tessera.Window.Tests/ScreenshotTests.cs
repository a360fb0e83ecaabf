/*
 * Checks the raylib renderer by opening a 640×360 window inside the test process and comparing the
 * captured pixels with known values. Two tests build a UI tree, step the engine to the frame whose
 * screenshot was requested beforehand, and read the PNG back; the third drives the graphics object
 * directly and reads the capture from memory. UI points count y upwards and image rows count
 * downwards, so UI lookups flip y, while the direct test uses pixel coordinates as they are.
 * Expected glyph shapes come from the font's own atlas, so no reference picture is stored.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.Raylib;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Typography;

namespace Tessera.Window.Tests;

/// <summary>Draws a real window under the X display and checks the pixels it shows.</summary>
[Trait("Category", "Window")]
public sealed class ScreenshotTests : WindowTest, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-window-" + Guid.NewGuid().ToString("N"));

    public ScreenshotTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // Pictures must be copied out before the folder goes. Subfolders are flattened, so
        // shots/panel.png becomes panel.png, and a file of the same name already there is
        // replaced.
        if (Environment.GetEnvironmentVariable("TESSERA_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(_dir, "*.png", SearchOption.AllDirectories))
            {
                File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
            }
        }

        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Panel_with_chinese_text_image_and_filled_bar_draws_the_expected_pixels()
    {
        var backend = new RaylibBackend(640, 360, "Tessera window test", audio: false);
        // The test does not create the shots subfolder, so reading the file back also shows that
        // the code it runs did.
        var png = Path.Combine(_dir, "shots", "panel.png");
        // Requested before the engine starts, and the number must not exceed the count of RunFrame
        // calls below, or there is no file to read.
        backend.ScreenshotAtFrame(3, png);
        var engine = EngineLoop.Start(new EngineOptions { DataPath = _dir, PersistentDataPath = Path.Combine(_dir, "p") }, backend);
        try
        {
            var canvas = new SceneObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();

            // 600×320 centred in 640×360 leaves a 20-pixel border, which is why (5, 5) is later
            // expected to be black.
            var panel = Child(canvas, "Panel", new Vector2(0, 0), new Vector2(600, 320));
            panel.AddComponent<Image>().Color = new Color(0.1f, 0.15f, 0.4f);

            var label = Child(panel, "Label", new Vector2(0, 100), new Vector2(560, 60));
            var text = label.AddComponent<Text>();
            text.text = "你好，世界 Tessera";
            text.FontSize = 40;
            text.Color = Color.White;
            text.Alignment = TextAnchor.MiddleCenter;

            // A 2×2 checker of red and green, stretched over the image.
            var checker = new Texture(2, 2);
            // Red lies on one diagonal and green on the other, so a picture flipped along one axis
            // swaps the colours at both points sampled below.
            checker.SetPixel(0, 0, new Color(1, 0, 0));
            checker.SetPixel(1, 1, new Color(1, 0, 0));
            checker.SetPixel(1, 0, new Color(0, 1, 0));
            checker.SetPixel(0, 1, new Color(0, 1, 0));
            var picture = Child(panel, "Picture", new Vector2(-200, -60), new Vector2(120, 120));
            picture.AddComponent<Image>().Sprite = Sprite.Whole(checker);

            var barBack = Child(panel, "BarBack", new Vector2(100, -60), new Vector2(300, 40));
            barBack.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.3f);
            var fill = Child(barBack, "Fill", Vector2.Zero, new Vector2(300, 40));
            var bar = fill.AddComponent<Image>();
            bar.Color = new Color(1, 0.8f, 0);
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            // The bar is 300 wide around x 100, so it starts at -50 from the window's centre. A
            // quarter is 75 units, which puts the end of the yellow at 25; the samples are taken
            // at -30 and 200.
            bar.FillAmount = 0.25f;

            for (var i = 0; i < 3; i++)
            {
                engine.RunFrame();
            }

            Assert.True(backend.ScreenshotWritten);
            var pixels = PngReader.ReadRgba(png, out var width, out var height);
            Assert.Equal((640, 360), (width, height));
            // The decoded file must equal the capture in memory byte for byte, so the PNG writing
            // is covered too.
            Assert.Equal(backend.LastCapture, pixels);

            // UI y 0 is the bottom row: with a height of 360, the centre (320, 180) reads row 179.
            Color At(Vector2 uiPoint) => Pixel(pixels, width, (int)uiPoint.X, height - 1 - (int)uiPoint.Y);

            // Not blank and not one colour: the panel, the bar and the checker colours are all there.
            var distinct = new HashSet<int>();
            for (var i = 0; i < pixels.Length; i += 4)
            {
                // Packs red, green and blue into one integer and leaves alpha out, so pixels that
                // differ only in alpha count as one colour.
                distinct.Add(pixels[i] | (pixels[i + 1] << 8) | (pixels[i + 2] << 16));
            }

            // The scene itself sets seven colours (black, blue, red, green, yellow, grey, white),
            // so passing 10 takes blended pixels such as glyph edges.
            Assert.True(distinct.Count > 10, "only " + distinct.Count + " colours on screen");
            var centre = new Vector2(320, 180);
            // This point is 140 above the centre, over the label's upper edge at 130, so no glyph
            // can cover it.
            AssertNear(new Color(0.1f, 0.15f, 0.4f), At(centre + new Vector2(-280, 140)));
            AssertNear(Color.Black, At(new Vector2(5, 5)));

            // The filled bar: yellow on its left quarter, the grey back beyond it.
            AssertNear(new Color(1, 0.8f, 0), At(centre + new Vector2(100 - 150 + 20, -60)));
            AssertNear(new Color(0.3f, 0.3f, 0.3f), At(centre + new Vector2(100 + 100, -60)));

            // The checker's lower left quadrant is green (texture row 1), its upper left red.
            AssertNear(new Color(0, 1, 0), At(centre + new Vector2(-200 - 45, -60 - 45)));
            // The samples lie 45 from the picture's middle, where its half-width is 60: well
            // inside a quadrant, away from the seam where filtering could mix red and green.
            AssertNear(new Color(1, 0, 0), At(centre + new Vector2(-200 - 45, -60 + 45)));

            // Glyph pixels: white-ish pixels inside the text's line box, none in the panel area next to it.
            var lines = text.CachedGenerator.Lines;
            Assert.Single(lines);
            var chars = text.CachedGenerator.Characters;
            var textLeft = chars[0].X;
            var textRight = chars[^1].X + chars[^1].Advance;
            var bright = CountBright(pixels, width, height, centre + new Vector2(textLeft, 100 - 30), centre + new Vector2(textRight, 100 + 30));
            Assert.True(bright > 200, "only " + bright + " glyph pixels where the text is");
            // This strip, 20 to 60 above the centre, lies between the label's lower edge at 70 and
            // the picture's top at 0, so a bright pixel here would be text drawn outside its box.
            var brightElsewhere = CountBright(pixels, width, height, centre + new Vector2(-290, 20), centre + new Vector2(290, 60));
            Assert.Equal(0, brightElsewhere);

            // Each Chinese and Latin glyph shows as the font draws it: the screen matches the atlas bitmap pixel for pixel
            // (thresholded), so it is the right glyph and not a missing-glyph box.
            foreach (var index in new[] { 0, 1, 3, 4, 6, 7 })
            {
                // The chosen indices leave out the comma at 2 and the space at 5, which offer
                // little or nothing to compare. The size check below then rejects an empty or tiny
                // glyph.
                var glyph = text.Font.GetGlyph(text.text[index], 40, false);
                Assert.True(glyph.Width > 10 && glyph.Height > 10, "glyph " + text.text[index] + " is " + glyph.Width + "×" + glyph.Height);
                // The glyph's top left corner in UI space. Character x is rounded because the
                // comparison is made on whole pixels; baseline and top are offsets from the
                // label's centre, which is 100 above the window's.
                var origin = centre + new Vector2(MathF.Round(chars[index].X) + glyph.Left, 100 + lines[0].Baseline + glyph.Top);
                int agree = 0, total = 0;
                for (var gy = 0; gy < glyph.Height; gy++)
                {
                    for (var gx = 0; gx < glyph.Width; gx++)
                    {
                        // The atlas has four bytes per pixel and the fourth, alpha, serves as the
                        // coverage.
                        var coverage = text.Font.Atlas.Pixels[((((glyph.AtlasY + gy) * text.Font.Atlas.Width) + glyph.AtlasX + gx) * 4) + 3];
                        if (coverage is > 64 and < 192)
                        {
                            continue; // edges blend with the panel
                        }

                        // Atlas rows run down while UI y runs up, hence the minus. The half pixel
                        // aims at the pixel's middle: from a top edge at y 280, row 0 gives 279.5,
                        // cut to 279, which is image row 80.
                        var c = At(origin + new Vector2(gx + 0.5f, -gy - 0.5f));
                        // 0.55 is halfway between the panel's red of 0.1 and the text's 1.
                        var lit = c.R > 0.55f;
                        agree += lit == (coverage >= 192) ? 1 : 0;
                        total++;
                    }
                }

                // The comparison is strict, so a glyph with no clear pixels at all (0 of 0) fails
                // instead of passing unchecked.
                Assert.True(agree > total * 0.95, "glyph " + text.text[index] + ": " + agree + " of " + total + " pixels match the atlas");
            }

            Assert.All(text.text, c => Assert.True(text.Font.HasCharacter(c), "no glyph for '" + c + "'"));
        }
        finally
        {
            engine.Dispose();
        }
    }

    [Fact]
    public void A_long_text_drawn_as_one_vertex_buffer_shows_its_glyphs()
    {
        var backend = new RaylibBackend(640, 360, "Tessera window test", audio: false);
        var png = Path.Combine(_dir, "long.png");
        backend.ScreenshotAtFrame(2, png);
        var engine = EngineLoop.Start(new EngineOptions { DataPath = _dir, PersistentDataPath = Path.Combine(_dir, "p") }, backend);
        try
        {
            var canvas = new SceneObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            var label = Child(canvas, "Story", Vector2.Zero, new Vector2(600, 320));
            var text = label.AddComponent<Text>();
            // The repeated piece is 13 characters, 520 in all. The indices checked below fall on
            // T, 你, 好, r (200 = 15·13 + 5) and 界 (401 = 30·13 + 11), so they sample both scripts,
            // early and late in the buffer.
            text.text = string.Concat(Enumerable.Repeat("Tessera 你好世界 ", 40));
            text.FontSize = 16;
            text.Color = Color.White;
            engine.RunFrame();
            engine.RunFrame();
            // Guards the test's purpose: with fewer vertices than this threshold the text would
            // not count as a bulk draw, and the glyph checks could pass without covering it.
            Assert.True(text.Mesh.Count >= Tessera.Platform.Raylib.RaylibGraphics.BulkVertices);
            var pixels = PngReader.ReadRgba(png, out var width, out var height);
            var centre = new Vector2(320, 180);
            var chars = text.CachedGenerator.Characters;
            var lines = text.CachedGenerator.Lines;
            foreach (var index in new[] { 0, 8, 9, 200, 401 })
            {
                var glyph = text.Font.GetGlyph(text.text[index], 16, false);
                // The text wraps, so the baseline must come from the line the character sits on.
                var line = lines[chars[index].Line];
                var origin = centre + new Vector2(MathF.Round(chars[index].X) + glyph.Left, line.Baseline + glyph.Top);
                Assert.True(GlyphMatches(text, glyph, origin, p => Pixel(pixels, width, (int)p.X, height - 1 - (int)p.Y)) > 0.95, "glyph " + index);
            }
        }
        finally
        {
            engine.Dispose();
        }
    }

    [Fact]
    public void A_triangle_list_longer_than_one_indexed_draw_shows_every_quad_and_a_lone_triangle()
    {
        using var backend = new RaylibBackend(640, 360, "Tessera window test", audio: false);
        var graphics = (RaylibGraphics)backend.Graphics;
        // 20,000 quads of 2×2 pixels in rows of 320: past the 16,384 quads one indexed draw holds, so the list
        // goes up in two parts; white before the split (drawn untinted), green after it (tinted), then one blue
        // triangle on its own.
        const int quads = 20_000, split = 16_384;
        var vertices = new List<Vertex2D>();
        for (var k = 0; k < quads; k++)
        {
            // 320 quads of 2 pixels fill the 640-pixel width. Quad 16,384 is number 64 in row 51,
            // at (128, 102), so the colour changes in the middle of a row.
            float x = k % 320 * 2, y = k / 320 * 2;
            var colour = k < split ? Color.White : new Color(0, 1, 0);
            Vertex2D V(float vx, float vy) => new(new Vector2(vx, vy), Vector2.Zero, colour);
            // Two triangles that share the diagonal from (x, y) to (x + 2, y + 2), written out as
            // six vertices without indices.
            vertices.AddRange([V(x, y), V(x + 2, y), V(x + 2, y + 2), V(x + 2, y + 2), V(x, y + 2), V(x, y)]);
        }

        var blue = new Color(0, 0, 1);
        // Three more vertices make 120,003, which is not a multiple of six, so the end of the list
        // can't be taken for a quad.
        vertices.AddRange([new(new Vector2(400, 200), Vector2.Zero, blue), new(new Vector2(500, 200), Vector2.Zero, blue), new(new Vector2(400, 300), Vector2.Zero, blue)]);

        backend.BeginFrame();
        graphics.BeginDraw(Color.Black);
        graphics.DrawTriangles(TextureHandle.None, vertices.ToArray());
        graphics.EndDraw();
        // Has to be set before EndFrame, the last call made before the capture is read.
        graphics.CaptureRequested = true;
        backend.EndFrame();
        var pixels = backend.LastCapture!;
        // One pixel in from the quad's corner stays inside its 2×2 area: quad 16,384 is read at
        // (129, 103). No flip is needed, since vertices and image rows both count y downwards
        // here.
        Color At(int k) => Pixel(pixels, 640, (k % 320 * 2) + 1, (k / 320 * 2) + 1);
        // Every quad, since the list also goes to the renderer in parts and a part's bounds could drop some.
        for (var k = 0; k < quads; k++)
        {
            AssertNear(k < split ? Color.White : new Color(0, 1, 0), At(k));
        }

        AssertNear(blue, Pixel(pixels, 640, 420, 220));
        // The triangle's slanted edge is x + y = 700. (420, 220) adds up to 640 and is inside;
        // (480, 280) adds up to 760, so it would be blue only if the triangle had been completed
        // to a square. (10, 300) lies below the last quad row, which ends at y 126.
        AssertNear(Color.Black, Pixel(pixels, 640, 480, 280));
        AssertNear(Color.Black, Pixel(pixels, 640, 10, 300));
    }

    /// <summary>The share of a glyph's clearly covered or clearly empty atlas pixels that show the same on screen.</summary>
    private static float GlyphMatches(Text text, GlyphInfo glyph, Vector2 origin, Func<Vector2, Color> at)
    {
        int agree = 0, total = 0;
        for (var gy = 0; gy < glyph.Height; gy++)
        {
            for (var gx = 0; gx < glyph.Width; gx++)
            {
                var coverage = text.Font.Atlas.Pixels[((((glyph.AtlasY + gy) * text.Font.Atlas.Width) + glyph.AtlasX + gx) * 4) + 3];
                if (coverage is > 64 and < 192)
                {
                    continue;
                }

                var lit = at(origin + new Vector2(gx + 0.5f, -gy - 0.5f)).R > 0.55f;
                agree += lit == (coverage >= 192) ? 1 : 0;
                total++;
            }
        }

        // With nothing clear to compare the share is 0, so the caller's 0.95 limit fails rather
        // than dividing by zero.
        return total == 0 ? 0 : agree / (float)total;
    }

    /// <summary>
    /// Anchors and pivot stay at their defaults, and the tests read a position as the offset from
    /// the parent's centre, y up. The cast below holds because the object is created with a
    /// RectTransform.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    private static Color Pixel(byte[] rgba, int width, int x, int y)
    {
        var i = ((y * width) + x) * 4;
        return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
    }

    private static void AssertNear(Color expected, Color actual)
    {
        // Alpha is not compared, although Pixel reads it.
        var d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d < 0.03f, "expected " + expected + ", got " + actual);
    }

    /// <summary>Pixels much brighter than the panel between two UI points (y up).</summary>
    private static int CountBright(byte[] rgba, int width, int height, Vector2 min, Vector2 max)
    {
        var count = 0;
        // The upper bounds are excluded and fractions are cut off, so an area whose corners fall
        // in the same row or column counts 0.
        for (var y = (int)min.Y; y < (int)max.Y; y++)
        {
            for (var x = (int)min.X; x < (int)max.X; x++)
            {
                var c = Pixel(rgba, width, x, height - 1 - y);
                // All three channels must pass, which keeps out the yellow bar (blue 0), the panel
                // (blue 0.4) and the grey back (0.3).
                if (c.R > 0.6f && c.G > 0.6f && c.B > 0.6f)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static string Crop(byte[] rgba, int width, int height, Vector2 min, Vector2 max)
    {
        var sb = new System.Text.StringBuilder();
        for (var y = (int)min.Y; y < (int)max.Y; y++)
        {
            for (var x = (int)min.X; x < (int)max.X; x++)
            {
                sb.Append(Pixel(rgba, width, x, height - 1 - y).R > 0.6f ? '#' : '.');
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }
}
