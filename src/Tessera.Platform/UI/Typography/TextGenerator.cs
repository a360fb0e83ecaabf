using System.Globalization;
using System.Numerics;
using Tessera.Platform.Backends;

namespace Tessera.Platform.UI.Typography;

/// <summary>
/// Lays out text: rich-text tags, wrapping, alignment, glyph quads. Every UTF-16 unit of the source text gets
/// one quad (four vertices, six in the triangle stream), in order; tags, newlines, spaces, truncated characters
/// and the second half of a surrogate pair get empty quads at the pen position, so that mesh effects can find
/// a character's vertices from its index in the text. When a text changes only after a shared beginning, as a
/// text being typed out does, the lines before the change are kept and only the rest is laid out again.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<CharInfo> _chars = [];
    private readonly List<LineInfo> _lines = [];
    private readonly List<LineSize> _sizes = [];
    private readonly List<int> _breaks = [];
    private readonly Stack<bool> _bold = new();
    private readonly Stack<bool> _italic = new();
    private readonly Stack<int> _fontSizes = new();
    private readonly Stack<Color> _colors = new();
    private Run[] _runs = [];
    private float[] _xs = [];
    private int[] _lineOf = [];
    private bool[] _neutral = [];
    private string? _lastText;
    private TextSettings _lastSettings;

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

    private readonly record struct LineSize(int Start, int End, float Width, float Height, float Ascent, float Top);

    /// <summary>Lays out <paramref name="text"/> from scratch and, when <paramref name="vh"/> is given, adds its quads.</summary>
    public void Populate(string text, in TextSettings s, VertexHelper? vh)
    {
        Layout(text, s, 0);
        if (vh is null)
        {
            return;
        }

        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (var i = 0; i < text.Length; i++)
        {
            MakeQuad(text, i, s, quad);
            vh.AddUIVertexQuad(quad);
        }
    }

    /// <summary>
    /// Lays out <paramref name="text"/> into a triangle stream (six vertices per unit), keeping what is unchanged
    /// since the previous call when only the end of the text changed. Returns how many leading vertices of the
    /// stream were kept as they were.
    /// </summary>
    internal int PopulateStream(string text, in TextSettings s, List<UIVertex> stream)
    {
        var from = ReusableStart(text, s);
        if (from * 6 > stream.Count)
        {
            from = 0;
        }

        Layout(text, s, from);
        stream.RemoveRange(from * 6, stream.Count - (from * 6));
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (var i = from; i < text.Length; i++)
        {
            MakeQuad(text, i, s, quad);
            stream.Add(quad[0]);
            stream.Add(quad[1]);
            stream.Add(quad[2]);
            stream.Add(quad[2]);
            stream.Add(quad[3]);
            stream.Add(quad[0]);
        }

        return from * 6;
    }

    /// <summary>Forgets the previous layout, so the next one starts from scratch.</summary>
    public void Invalidate() => _lastText = null;

    /// <summary>The first character from which the layout must be redone, given the previous one.</summary>
    private int ReusableStart(string text, in TextSettings s)
    {
        // Kept lines stay put only when the text hangs from the top of its rectangle.
        if (_lastText is null || s != _lastSettings || (int)s.Alignment / 3 != 0 || _sizes.Count == 0)
        {
            return 0;
        }

        var common = text.AsSpan().CommonPrefixLength(_lastText);

        // The line before the changed one may have been broken by a word reaching into the changed one.
        var line = common >= _lastText.Length ? _sizes.Count - 1 : _lineOf[common];
        for (line = Math.Max(0, line - 1); line > 0; line--)
        {
            var start = _sizes[line].Start;
            if (_neutral[start])
            {
                return start;
            }
        }

        return 0;
    }

    /// <summary>Lays out the text from character <paramref name="from"/> (a line start of the previous layout, or 0) to its end.</summary>
    private void Layout(string text, in TextSettings s, int from)
    {
        var n = text.Length;
        var firstLine = from == 0 ? 0 : _lineOf[from];
        if (_runs.Length < n)
        {
            var capacity = Math.Max(n, _runs.Length * 2);
            Array.Resize(ref _runs, capacity);
            Array.Resize(ref _xs, capacity);
            Array.Resize(ref _lineOf, capacity);
            Array.Resize(ref _neutral, capacity + 1);
        }

        Parse(text, s, from);
        var font = s.Font;
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var maxWidth = s.Extents.Width;
        var runs = _runs;
        var xs = _xs;

        // Break into lines, starting at the first line laid out again.
        _sizes.RemoveRange(firstLine, _sizes.Count - firstLine);
        var breaks = _breaks;
        breaks.Clear();
        var lineStart = from;
        var penX = 0f;
        var lastBreak = -1;
        for (var i = from; i < n; i++)
        {
            var run = runs[i];
            if (text[i] == '\n' && !run.Hidden)
            {
                xs[i] = penX;
                breaks.Add(i + 1);
                lineStart = i + 1;
                penX = 0;
                lastBreak = -1;
                continue;
            }

            var advance = run.Advance;
            if (wrap && !run.Hidden && advance > 0 && penX + advance > maxWidth + 0.01f && i > lineStart && !char.IsWhiteSpace(text[i]))
            {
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

            if (i + 1 < n && !runs[i + 1].Hidden && runs[i + 1].Cjk)
            {
                lastBreak = i + 1;
            }
        }

        breaks.Add(n);

        // Measure the new lines.
        var top = firstLine == 0 ? 0f : _sizes[firstLine - 1].Top - _sizes[firstLine - 1].Height;
        var start = from;
        foreach (var end in breaks)
        {
            var size = 0;
            var width = 0f;
            for (var i = start; i < end; i++)
            {
                _lineOf[i] = _sizes.Count;
                if (!runs[i].Hidden)
                {
                    size = Math.Max(size, runs[i].Size);
                    if (!char.IsWhiteSpace(text[i]))
                    {
                        width = xs[i] + runs[i].Advance;
                    }
                }
            }

            if (size == 0)
            {
                size = s.FontSize;
            }

            var lineHeight = font.LineHeight(size);
            var height = lineHeight * s.LineSpacing;
            _sizes.Add(new LineSize(start, end, width, height, font.Ascent(size) + (lineHeight * (s.LineSpacing - 1) / 2), top));
            top -= height;
            start = end;
        }

        var total = -top;
        var widest = 0f;
        foreach (var line in _sizes)
        {
            widest = Math.Max(widest, line.Width);
        }

        Size = new Vector2(widest, total);
        var ext = s.Extents;
        var column = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        var origin = row switch
        {
            0 => ext.YMax,
            1 => ext.Y + (ext.Height / 2) + (total / 2),
            _ => ext.Y + total,
        };

        // Kept lines keep their records; with a top alignment their baselines do not move.
        _lines.RemoveRange(firstLine, _lines.Count - firstLine);
        for (var l = firstLine; l < _sizes.Count; l++)
        {
            var ls = _sizes[l];
            var y = origin + ls.Top;
            var visible = s.VerticalOverflow == VerticalWrapMode.Overflow || l == 0 || y - ls.Height >= ext.Y - 0.5f;
            _lines.Add(new LineInfo(ls.Start, ls.End - ls.Start, MathF.Round(y - ls.Ascent), ls.Height, ls.Width, visible));
        }

        _chars.RemoveRange(from, _chars.Count - from);
        for (var i = from; i < n; i++)
        {
            var line = _lines[_lineOf[i]];
            var offset = column switch
            {
                0 => ext.X,
                1 => ext.X + ((ext.Width - line.Width) / 2),
                _ => ext.XMax - line.Width,
            };
            _chars.Add(new CharInfo(MathF.Round(offset) + xs[i], runs[i].Advance, _lineOf[i], runs[i].Hidden || !line.Visible));
        }

        _lastText = text;
        _lastSettings = s;
    }

    private void MakeQuad(string text, int i, in TextSettings s, Span<UIVertex> quad)
    {
        var font = s.Font;
        var c = _chars[i];
        var line = _lines[c.Line];
        var run = _runs[i];
        var pen = new Vector2(c.X, line.Baseline);
        var g = run.Glyph;
        var col = run.Color ?? s.Color;
        if (c.Hidden || g.Width == 0 || text[i] == '\n')
        {
            var p = new Vector3(pen, 0);
            quad[0] = quad[1] = quad[2] = quad[3] = new UIVertex(p, col, Vector2.Zero);
            return;
        }

        var atlasW = (float)font.Atlas.Width;
        var atlasH = (float)font.Atlas.Height;
        var x0 = MathF.Round(pen.X) + g.Left;
        var y1 = pen.Y + g.Top;
        var x1 = x0 + g.Width;
        var y0 = y1 - g.Height;
        var slant = run.Italic ? g.Height * 0.2f : 0f;
        var u0 = g.AtlasX / atlasW;
        var u1 = (g.AtlasX + g.Width) / atlasW;
        var v0 = g.AtlasY / atlasH;
        var v1 = (g.AtlasY + g.Height) / atlasH;
        quad[0] = new UIVertex(new Vector3(x0, y0, 0), col, new Vector2(u0, v1));
        quad[1] = new UIVertex(new Vector3(x0 + slant, y1, 0), col, new Vector2(u0, v0));
        quad[2] = new UIVertex(new Vector3(x1 + slant, y1, 0), col, new Vector2(u1, v0));
        quad[3] = new UIVertex(new Vector3(x1, y0, 0), col, new Vector2(u1, v1));
    }

    private struct Run
    {
        public bool Hidden;
        public bool Cjk;
        public bool Italic;
        public int Size;
        public float Advance;
        public Color? Color;
        public GlyphInfo Glyph;
    }

    /// <summary>Reads glyphs and tags from <paramref name="from"/>, where no tag is open.</summary>
    private void Parse(string text, in TextSettings s, int from)
    {
        var runs = _runs;
        var bold = _bold;
        var italic = _italic;
        var sizes = _fontSizes;
        var colors = _colors;
        bold.Clear();
        italic.Clear();
        sizes.Clear();
        colors.Clear();
        var baseBold = s.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var baseItalic = s.Style is FontStyle.Italic or FontStyle.BoldAndItalic;
        for (var i = from; i < text.Length; i++)
        {
            _neutral[i] = bold.Count == 0 && italic.Count == 0 && sizes.Count == 0 && colors.Count == 0;
            if (s.RichText && text[i] == '<' && TryTag(text, i, bold, italic, sizes, colors, out var length))
            {
                for (var k = i; k < i + length; k++)
                {
                    runs[k] = new Run { Hidden = true, Size = 0 };
                    _neutral[k] = k == i && _neutral[i];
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
            if (pair)
            {
                runs[++i] = new Run { Hidden = true, Size = size };
                _neutral[i] = false;
            }
        }
    }

    private static bool TryTag(string text, int at, Stack<bool> bold, Stack<bool> italic, Stack<int> sizes, Stack<Color> colors, out int length)
    {
        length = 0;
        var close = text.IndexOf('>', at + 1);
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
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            {
                return false;
            }

            switch (hex.Length)
            {
                case 3:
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
