/*
 * Turns a string and its settings into positioned lines, per-character pen data and, on request,
 * mesh quads. Populate drives the work: Parse resolves tags and glyphs into one run per UTF-16
 * unit, then successive passes break the runs into lines, measure them, align them in the
 * rectangle and emit vertices. Runs, pen positions and line numbers share the index of the source
 * text, which ties the passes together. The results stay in the instance until the next call
 * replaces them, so read them before laying out other text.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine.Backends;

namespace Tessera.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>
    /// Populate casts these to int and takes the column as value % 3 and the row as value / 3, so
    /// their order matters: MiddleRight is 5, giving column 2 and row 1.
    /// </summary>
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>What text does below the bottom of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>
    /// Hides whole lines that would cross the bottom edge, except the first; hidden lines still
    /// count towards Size and alignment.
    /// </summary>
    Truncate,
    Overflow,
}

/// <summary>Settings of one text layout.</summary>
public readonly record struct TextSettings(
    Font Font,
    int FontSize,
    FontStyle Style,
    TextAnchor Alignment,
    float LineSpacing,
    bool RichText,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    Color Color,
    Rect Extents);

/// <summary>
/// Lays out text: rich-text tags, wrapping, alignment, glyph quads. Every UTF-16 unit of the source text gets
/// one quad (four vertices, six in the triangle stream), in order; tags, newlines, spaces, truncated characters
/// and the second half of a surrogate pair get empty quads at the pen position, so that mesh effects can find
/// a character's vertices from its index in the text.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<CharInfo> _chars = [];
    private readonly List<LineInfo> _lines = [];

    /// <summary>Lines of the last layout.</summary>
    public IReadOnlyList<LineInfo> Lines => _lines;

    /// <summary>Per UTF-16 unit of the last layout's text: pen x, line and whether it shows.</summary>
    public IReadOnlyList<CharInfo> Characters => _chars;

    /// <summary>Width of the widest line and total height of the last layout, before truncation.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>One line of laid out text: first character index, count, baseline and height.</summary>
    public readonly record struct LineInfo(int Start, int Count, float Baseline, float Height, float Width, bool Visible);

    /// <summary>One UTF-16 unit: pen position x (left edge of its advance) and its advance.</summary>
    public readonly record struct CharInfo(float X, float Advance, int Line, bool Hidden);

    /// <summary>Lays out <paramref name="text"/> and, when <paramref name="vh"/> is given, adds its quads.</summary>
    public void Populate(string text, in TextSettings s, VertexHelper? vh)
    {
        _chars.Clear();
        _lines.Clear();
        var font = s.Font;
        var runs = Parse(text, s);
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var maxWidth = s.Extents.Width;

        // Break into lines.
        var lineStart = 0;
        var penX = 0f;
        var lastBreak = -1;
        // Pen positions relative to the start of their line; alignment is added later, once line
        // widths are known.
        var xs = new float[text.Length];
        var lineOf = new int[text.Length];
        var breaks = new List<int>();
        for (var i = 0; i < text.Length; i++)
        {
            var run = runs[i];
            if (text[i] == '\n' && !run.Hidden)
            {
                xs[i] = penX;
                // The newline belongs to the line it ends, so a text that ends in one also gets an
                // empty last line.
                breaks.Add(i + 1);
                lineStart = i + 1;
                penX = 0;
                lastBreak = -1;
                continue;
            }

            var advance = run.Advance;
            // Whitespace never starts a wrap, so trailing spaces hang past the edge. The 0.01
            // absorbs rounding in the summed advances, and a line's first unit stays put even when
            // it is wider than the line.
            if (wrap && !run.Hidden && advance > 0 && penX + advance > maxWidth + 0.01f && i > lineStart && !char.IsWhiteSpace(text[i]))
            {
                // Breaks at the last opportunity on this line, or inside the word when there is
                // none, then lays the carried units out again from x 0. With width 50 and advances
                // of 10, "abc def" overflows at e (index 5), breaks at 4, and d moves from x 40 to
                // 0.
                var at = lastBreak > lineStart ? lastBreak : i;
                breaks.Add(at);
                lineStart = at;
                lastBreak = -1;
                penX = 0;
                for (var k = at; k < i; k++)
                {
                    xs[k] = penX;
                    penX += runs[k].Advance;
                }
            }

            xs[i] = penX;
            penX += advance;
            if (!run.Hidden && (char.IsWhiteSpace(text[i]) || run.Cjk))
            {
                lastBreak = i + 1;
            }

            // A break may also come before a Cjk character, so a word can end directly against one
            // without a space.
            if (i + 1 < text.Length && !runs[i + 1].Hidden && runs[i + 1].Cjk)
            {
                lastBreak = i + 1;
            }
        }

        breaks.Add(text.Length);

        // Measure lines.
        var start = 0;
        var total = 0f;
        var widest = 0f;
        var lineSizes = new List<(int Start, int End, float Width, float Height, float Ascent)>();
        foreach (var end in breaks)
        {
            var size = 0;
            var width = 0f;
            for (var i = start; i < end; i++)
            {
                lineOf[i] = lineSizes.Count;
                if (!runs[i].Hidden)
                {
                    size = Math.Max(size, runs[i].Size);
                    // Trailing whitespace is left out of the width, so it does not shift centred
                    // or right-aligned text; inner spaces count through the x of the next
                    // character.
                    if (!char.IsWhiteSpace(text[i]))
                    {
                        width = xs[i] + runs[i].Advance;
                    }
                }
            }

            // Lines without a shown unit, such as empty text or the line after a final newline,
            // take their height from the base size.
            if (size == 0)
            {
                size = s.FontSize;
            }

            var height = font.LineHeight(size) * s.LineSpacing;
            // Half of the extra spacing goes above the glyphs: line height 20, ascent 15 and
            // spacing 1.5 give a line of 30 with its baseline 20 below the top.
            lineSizes.Add((start, end, width, height, font.Ascent(size) + (font.LineHeight(size) * (s.LineSpacing - 1) / 2)));
            total += height;
            widest = Math.Max(widest, width);
            start = end;
        }

        Size = new Vector2(widest, total);
        var ext = s.Extents;
        var anchor = (int)s.Alignment;
        var column = anchor % 3;
        var row = anchor / 3;
        // With y growing upwards, lines are stacked down from here. A middle block 40 high in a
        // rectangle from 0 to 100 starts at 70; one taller than the rectangle sticks out at both
        // ends.
        var top = row switch
        {
            0 => ext.YMax,
            1 => ext.Y + (ext.Height / 2) + (total / 2),
            _ => ext.Y + total,
        };

        var y = top;
        for (var l = 0; l < lineSizes.Count; l++)
        {
            var (ls, le, lw, lh, ascent) = lineSizes[l];
            // Only the baseline is rounded; y keeps its fraction, so rounding errors do not add up
            // from line to line.
            var baseline = MathF.Round(y - ascent);
            var visible = s.VerticalOverflow == VerticalWrapMode.Overflow || l == 0 || y - lh >= ext.Y - 0.5f;
            _lines.Add(new LineInfo(ls, le - ls, baseline, lh, lw, visible));
            y -= lh;
        }

        for (var i = 0; i < text.Length; i++)
        {
            var line = _lines[lineOf[i]];
            var (_, _, lw, _, _) = lineSizes[lineOf[i]];
            var offset = column switch
            {
                0 => ext.X,
                1 => ext.X + ((ext.Width - lw) / 2),
                _ => ext.XMax - lw,
            };
            offset = MathF.Round(offset);
            _chars.Add(new CharInfo(offset + xs[i], runs[i].Advance, lineOf[i], runs[i].Hidden || !line.Visible));
        }

        // Without a helper this is a measuring call: lines, characters and Size are already
        // complete.
        if (vh is null)
        {
            return;
        }

        var atlasW = (float)font.Atlas.Width;
        var atlasH = (float)font.Atlas.Height;
        for (var i = 0; i < text.Length; i++)
        {
            var c = _chars[i];
            var line = _lines[c.Line];
            var run = runs[i];
            var pen = new Vector2(c.X, line.Baseline);
            var g = run.Glyph;
            // Nothing shows for these units, but they still add four coincident vertices, because
            // the triangle indices below count on four per unit.
            if (c.Hidden || g.Width == 0 || text[i] == '\n')
            {
                var p = new Vector3(pen, 0);
                var col = run.Color ?? s.Color;
                vh.AddVert(p, col, Vector2.Zero);
                vh.AddVert(p, col, Vector2.Zero);
                vh.AddVert(p, col, Vector2.Zero);
                vh.AddVert(p, col, Vector2.Zero);
            }
            else
            {
                var x0 = MathF.Round(pen.X) + g.Left;
                var y1 = pen.Y + g.Top;
                var x1 = x0 + g.Width;
                var y0 = y1 - g.Height;
                // The upper corners shift right by a fifth of the glyph's height, so a glyph 20
                // high leans by 4; the advance stays the same.
                var slant = run.Italic ? g.Height * 0.2f : 0f;
                var u0 = g.AtlasX / atlasW;
                var u1 = (g.AtlasX + g.Width) / atlasW;
                var v0 = g.AtlasY / atlasH;
                var v1 = (g.AtlasY + g.Height) / atlasH;
                var col = run.Color ?? s.Color;
                // The upper edge takes v0, because atlas rows count downwards while mesh y grows
                // upwards.
                vh.AddVert(new Vector3(x0, y0, 0), col, new Vector2(u0, v1));
                vh.AddVert(new Vector3(x0 + slant, y1, 0), col, new Vector2(u0, v0));
                vh.AddVert(new Vector3(x1 + slant, y1, 0), col, new Vector2(u1, v0));
                vh.AddVert(new Vector3(x1, y0, 0), col, new Vector2(u1, v1));
            }

            // Indices count from 0, so the helper has to be empty when Populate is called.
            var q = i * 4;
            vh.AddTriangle(q, q + 1, q + 2);
            vh.AddTriangle(q + 2, q + 3, q);
        }
    }

    private struct Run
    {
        /// <summary>
        /// Set for tag characters and the second half of a surrogate pair; their Advance and Glyph
        /// stay at default, so they take no width.
        /// </summary>
        public bool Hidden;
        /// <summary>
        /// Allows a line break on either side without whitespace. A plain code point threshold sets
        /// it, so it covers other scripts and symbols too.
        /// </summary>
        public bool Cjk;
        public bool Italic;
        public int Size;
        public float Advance;
        public Color? Color;
        public GlyphInfo Glyph;
    }

    private static Run[] Parse(string text, in TextSettings s)
    {
        var runs = new Run[text.Length];
        // One stack per kind of tag: a closing tag pops only its own kind, so bold may close
        // before an italic opened inside it, and the innermost value applies.
        var bold = new Stack<bool>();
        var italic = new Stack<bool>();
        var sizes = new Stack<int>();
        var colors = new Stack<Color>();
        var baseBold = s.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var baseItalic = s.Style is FontStyle.Italic or FontStyle.BoldAndItalic;
        for (var i = 0; i < text.Length; i++)
        {
            // A tag that TryTag refuses, such as a closing tag with nothing open, falls through
            // and is drawn as ordinary text.
            if (s.RichText && text[i] == '<' && TryTag(text, i, bold, italic, sizes, colors, out var length))
            {
                for (var k = i; k < i + length; k++)
                {
                    runs[k] = new Run { Hidden = true, Size = 0 };
                }

                i += length - 1;
                continue;
            }

            var size = sizes.Count > 0 ? sizes.Peek() : s.FontSize;
            var isBold = bold.Count > 0 ? bold.Peek() : baseBold;
            int cp = text[i];
            var pair = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair)
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
            }

            var glyph = s.Font.GetGlyph(cp, size, isBold);
            runs[i] = new Run
            {
                Size = size,
                Advance = glyph.Advance,
                Glyph = glyph,
                Color = colors.Count > 0 ? colors.Peek() : null,
                Italic = italic.Count > 0 ? italic.Peek() : baseItalic,
                Cjk = cp >= 0x2E80,
            };
            // The first half already carries the pair's whole glyph and advance, so the second is
            // skipped here and only keeps its index.
            if (pair)
            {
                runs[++i] = new Run { Hidden = true, Size = size };
            }
        }

        return runs;
    }

    private static bool TryTag(string text, int at, Stack<bool> bold, Stack<bool> italic, Stack<int> sizes, Stack<Color> colors, out int length)
    {
        length = 0;
        var close = text.IndexOf('>', at + 1);
        // At most 31 characters may stand between the brackets, so a stray '<' does not pair with
        // a '>' far along the text.
        if (close < 0 || close - at > 32)
        {
            return false;
        }

        var body = text.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        switch (body)
        {
            case "b":
                bold.Push(true);
                return true;
            case "/b":
                return bold.TryPop(out _);
            case "i":
                italic.Push(true);
                return true;
            case "/i":
                return italic.TryPop(out _);
            case "/size":
                return sizes.TryPop(out _);
            case "/color":
                return colors.TryPop(out _);
        }

        if (body.StartsWith("size="))
        {
            // Zero, negative, overflowing or unreadable sizes are refused, which leaves the tag
            // visible.
            if (int.TryParse(body[5..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) && size > 0)
            {
                sizes.Push(size);
                return true;
            }

            return false;
        }

        if (body.StartsWith("color="))
        {
            var value = body[6..].Trim('"');
            if (TryParseColor(value, out var color))
            {
                colors.Push(color);
                return true;
            }
        }

        return false;
    }

    /// <summary>Parses #RGB, #RRGGBB, #RRGGBBAA or a colour name as rich-text colour tags take them.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            // Fails on an empty or non-hex remainder and on values over 32 bits; the digit count
            // is checked afterwards.
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            {
                return false;
            }

            switch (hex.Length)
            {
                case 3:
                    // Dividing a digit by 15 maps F to exactly 1, so #F80 becomes 1, 8/15 and 0.
                    color = new Color(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f);
                    return true;
                case 6:
                    color = new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
                    return true;
                case 8:
                    color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
                    return true;
                default:
                    return false;
            }
        }

        Color? named = value switch
        {
            "black" => new Color(0, 0, 0),
            "white" => new Color(1, 1, 1),
            "red" => new Color(1, 0, 0),
            "green" => new Color(0, 0.5f, 0),
            "lime" => new Color(0, 1, 0),
            "blue" => new Color(0, 0, 1),
            "yellow" => new Color(1, 1, 0),
            "cyan" or "aqua" => new Color(0, 1, 1),
            "magenta" or "fuchsia" => new Color(1, 0, 1),
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "orange" => new Color(1, 0.647f, 0),
            "purple" => new Color(0.5f, 0, 0.5f),
            "brown" => new Color(0.647f, 0.165f, 0.165f),
            _ => null,
        };
        if (named is { } n)
        {
            color = n;
            return true;
        }

        return false;
    }
}
