/*
 * Checks the arguments, opens a window, then prepares everything the timed loop will need: one
 * generated texture, two fonts, label runs with fixed positions, and sprite positions and
 * velocities. The loop only moves sprites and issues draw calls. Textures, fonts and text
 * measuring come after the window opens, since they need its graphics context. Exit codes are 2
 * for bad arguments, 1 for no window and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The drawing benchmark's scene straight on the window library, no engine: the same sprites, moves and labels
// as bench/draw/shell. Usage: Tessera.RawDraw FRAMES LATIN-FONT CJK-FONT. Prints one line with the frame rate.
const int sprites = 2000, labels = 200, w = 1280, h = 720, size = 32;
if (args.Length != 3 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out var frames) || frames < 2)
{
    Console.Error.WriteLine("usage: Tessera.RawDraw FRAMES LATIN-FONT CJK-FONT (FRAMES at least 2)");
    return 2;
}

RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.InitWindow(w, h, "raw draw");
if (!RL.IsWindowReady())
{
    Console.Error.WriteLine("raw: no window could be opened");
    return 1;
}

// With vertical sync on, the display's refresh rate would cap the result.
RL.ClearWindowState(ConfigFlags.VSyncHint);
var pixels = new Color[size * size];
for (var y = 0; y < size; y++)
{
    for (var x = 0; x < size; x++)
    {
        var dx = x - 15.5f;
        var dy = y - 15.5f;
        var d = MathF.Sqrt((dx * dx) + (dy * dy));
        // Red and green rise with x and y, up to 31 * 255 / 32 = 247. Blue is full within 8 pixels
        // of the centre (15.5, 15.5), and alpha drops to 0 from 15 pixels out, leaving a disc.
        pixels[(y * size) + x] = new Color((byte)(x * 255 / size), (byte)(y * 255 / size), (byte)(d < 8 ? 255 : 102), (byte)(d < 15 ? 255 : 0));
    }
}

Texture2D texture;
unsafe
{
    fixed (Color* p = pixels)
    {
        texture = RL.LoadTextureFromImage(new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }
}

RL.SetTextureFilter(texture, TextureFilter.Bilinear);
var texts = new string[labels];
for (var i = 1; i <= labels; i++)
{
    texts[i - 1] = i % 2 == 0 ? "中文标签 " + i : "Label " + i;
}

// Two faces as in the shell: Latin letters, digits and spaces from the first, Chinese from the second. Each label
// is cut into runs of one face, laid out once.
static bool IsCjk(Rune r) => r.Value >= 0x2E80;
Font LoadFace(string path, bool cjk)
{
    // Only code points the labels use are loaded, so texts must be filled before this runs.
    var codepoints = string.Concat(texts).EnumerateRunes().Where(r => IsCjk(r) == cjk).Select(static r => r.Value).Distinct().ToArray();
    var face = RL.LoadFontEx(path, 16, codepoints, codepoints.Length);
    RL.SetTextureFilter(face.Texture, TextureFilter.Bilinear);
    return face;
}

var latin = LoadFace(args[1], cjk: false);
var cjk = LoadFace(args[2], cjk: true);
var runs = new List<(Font Face, string Text, System.Numerics.Vector2 At)>();
for (var i = 0; i < labels; i++)
{
    // Ten labels to a row: i = 23 starts at (384, 74).
    var at = new System.Numerics.Vector2(i % 10 * 128, (i / 10 * 36) + 2);
    var text = texts[i];
    var start = 0;
    while (start < text.Length)
    {
        var inCjk = IsCjk(Rune.GetRuneAt(text, start));
        var end = start;
        // "中文标签 2" gives two runs, "中文标签" and " 2", because the space counts as Latin.
        while (end < text.Length && IsCjk(Rune.GetRuneAt(text, end)) == inCjk)
        {
            end += Rune.GetRuneAt(text, end).Utf16SequenceLength;
        }

        var face = inCjk ? cjk : latin;
        var piece = text[start..end];
        runs.Add((face, piece, at));
        at.X += RL.MeasureTextEx(face, piece, 16, 0).X;
        start = end;
    }
}

// The same fixed sequence as the Lua scenes.
double seed = 1;
double Random()
{
    // Products can pass 2^53 and get rounded, so integer arithmetic would give another sequence.
    // The first result is 1103527590 / 2147483648, about 0.514.
    seed = ((seed * 1103515245) + 12345) % 2147483648;
    return seed / 2147483648;
}

var xs = new float[sprites];
var ys = new float[sprites];
var vxs = new float[sprites];
var vys = new float[sprites];
for (var i = 0; i < sprites; i++)
{
    xs[i] = (float)(Random() * (w - size));
    ys[i] = (float)(Random() * (h - size));
    vxs[i] = (float)((Random() - 0.5) * 240);
    vys[i] = (float)((Random() - 0.5) * 240);
}

const float dt = 1f / 60;
var watch = new Stopwatch();
for (var frame = 1; frame <= frames && !RL.WindowShouldClose(); frame++)
{
    for (var i = 0; i < sprites; i++)
    {
        var x = xs[i] + (vxs[i] * dt);
        var y = ys[i] + (vys[i] * dt);
        // The overshoot is stored, not clamped; at most 120 / 60 = 2 pixels, it is undone by the
        // reversed velocity next frame.
        if (x < 0 || x > w - size)
        {
            vxs[i] = -vxs[i];
        }

        if (y < 0 || y > h - size)
        {
            vys[i] = -vys[i];
        }

        xs[i] = x;
        ys[i] = y;
    }

    RL.BeginDrawing();
    RL.ClearBackground(Color.Black);
    for (var i = 0; i < sprites; i++)
    {
        // Positions stay fractional, as the engines draw them.
        RL.DrawTextureV(texture, new System.Numerics.Vector2(xs[i], ys[i]), Color.White);
    }

    foreach (var (face, text, at) in runs)
    {
        RL.DrawTextEx(face, text, at, 16, 0, Color.White);
    }

    RL.EndDrawing();
    // Starting after the first frame keeps its warm-up out, hence frames - 1 below and the minimum
    // of 2.
    if (frame == 1)
    {
        watch.Start();
    }
}

watch.Stop();
var seconds = watch.Elapsed.TotalSeconds;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"raw: {frames - 1} frames in {seconds:F3} s, {(frames - 1) / seconds:F1} frames per second"));
// Graphics resources are released while the window's context still exists.
RL.UnloadFont(latin);
RL.UnloadFont(cjk);
RL.UnloadTexture(texture);
RL.CloseWindow();
return 0;
