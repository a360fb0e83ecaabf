using Tessera.Platform.Content;

namespace Tessera.Platform.UI.Typography;

/// <summary>
/// A TrueType font with a glyph atlas. Glyphs are rasterised the first time a text asks for them, at the size
/// and style it asks, so every character of every text in use is in the atlas; the atlas grows when it is
/// full, and <see cref="AtlasVersion"/> tells texts to rebuild their meshes.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>Files of the font shipped with the application, in the Fonts folder beside the executable: Latin face first, then the Chinese one.</summary>
    public static readonly string[] DefaultFileNames = ["DejaVuSans.ttf", "DroidSansFallbackFull.ttf"];

    private const int AtlasWidth = 1024;
    private const int MaxAtlasHeight = 8192;
    private const int Padding = 1;

    private static readonly Lock s_defaultLock = new();
    private static Font? s_default;

    private readonly Dictionary<(int Codepoint, int Size, bool Bold), GlyphInfo> _glyphs = [];
    private byte[] _pixels;
    private int _atlasHeight = 256;
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    private readonly TrueTypeFont[] _faces;

    /// <summary>A font of one or more faces: each character comes from the first face that has it.</summary>
    public Font(string name, params TrueTypeFont[] faces)
    {
        Name = name;
        if (faces is null || faces.Length == 0)
        {
            throw new ArgumentException("A font needs at least one face.", nameof(faces));
        }

        _faces = faces;
        Face = faces[0];
        _pixels = new byte[AtlasWidth * _atlasHeight * 4];
        Atlas = new Texture(AtlasWidth, _atlasHeight, _pixels) { Name = name + " atlas" };
    }

    /// <summary>The font shipped with the application (Latin and Chinese glyphs).</summary>
    public static Font Default
    {
        get
        {
            lock (s_defaultLock)
            {
                if (s_default is null || s_default.IsDestroyed)
                {
                    var faces = new TrueTypeFont[DefaultFileNames.Length];
                    for (var i = 0; i < faces.Length; i++)
                    {
                        var path = Path.Combine(AppContext.BaseDirectory, "Fonts", DefaultFileNames[i]);
                        if (!File.Exists(path))
                        {
                            throw new FileNotFoundException("Failed to load the default font '" + path + "': the file is missing from the application folder.", path);
                        }

                        faces[i] = TrueTypeFont.Map(path);
                    }

                    s_default = new Font("Default", faces);
                }

                return s_default;
            }
        }
    }

    /// <summary>The first face.</summary>
    public TrueTypeFont Face { get; }

    public IReadOnlyList<TrueTypeFont> Faces => _faces;

    /// <summary>The atlas texture: white pixels whose alpha is the glyph coverage.</summary>
    public Texture Atlas { get; }

    /// <summary>Changes whenever the atlas is resized, which moves every glyph's texture coordinates.</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>Counts atlas growths of every font, so the UI knows when texts may have to look at theirs.</summary>
    internal static long AtlasGrowths { get; private set; }

    /// <summary>Number of glyphs rasterised so far.</summary>
    public int GlyphCount => _glyphs.Count;

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), TrueTypeFont.Load(path));

    /// <summary>Height of the line box at a pixel size: ascent + descent + line gap, the largest over the faces.</summary>
    public float LineHeight(int size) => Ascent(size) + Descent(size) + _faces.Max(f => f.LineGap * size / (float)f.UnitsPerEm);

    public float Ascent(int size) => _faces.Max(f => f.Ascender * size / (float)f.UnitsPerEm);

    public float Descent(int size) => _faces.Max(f => -f.Descender * size / (float)f.UnitsPerEm);

    /// <summary>True when a face has its own glyph for the code point (not the missing-glyph box).</summary>
    public bool HasCharacter(int codepoint) => _faces.Any(f => f.GlyphIndex(codepoint) != 0);

    /// <summary>The glyph at a pixel size and style, rasterising it into the atlas on first use.</summary>
    public GlyphInfo GetGlyph(int codepoint, int size, bool bold)
    {
        size = Math.Clamp(size, 1, 512);
        var key = (codepoint, size, bold);
        if (_glyphs.TryGetValue(key, out var info))
        {
            return info;
        }

        info = Rasterize(codepoint, size, bold);
        _glyphs[key] = info;
        return info;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas at this size and style.</summary>
    public void RequestCharacters(string text, int size, bool bold)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? char.ConvertToUtf32(text[i], text[++i])
                : text[i];
            GetGlyph(cp, size, bold);
        }
    }

    public int AtlasHeight => _atlasHeight;

    private GlyphInfo Rasterize(int codepoint, int size, bool bold)
    {
        var face = Face;
        var glyph = 0;
        foreach (var f in _faces)
        {
            glyph = f.GlyphIndex(codepoint);
            if (glyph != 0)
            {
                face = f;
                break;
            }
        }

        var scale = size / (float)face.UnitsPerEm;
        var advance = face.AdvanceWidth(glyph) * scale;
        if (codepoint is '\n' or '\r' or '\t' or ' ' or 0x3000 || char.IsControl((char)Math.Min(codepoint, 0xFFFF)))
        {
            return new GlyphInfo(codepoint == '\t' ? advance * 4 : codepoint is '\n' or '\r' ? 0 : advance, 0, 0, 0, 0, 0, 0);
        }

        var coverage = face.Rasterize(glyph, scale, out var w, out var h, out var left, out var top);
        if (w == 0 || h == 0)
        {
            return new GlyphInfo(advance, 0, 0, 0, 0, 0, 0);
        }

        if (bold)
        {
            // Faux bold: widen every stroke to the right.
            var extra = Math.Max(1, size / 16);
            var wide = new byte[(w + extra) * h];
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w + extra; x++)
                {
                    var v = 0;
                    for (var k = 0; k <= extra; k++)
                    {
                        var sx = x - k;
                        if (sx >= 0 && sx < w)
                        {
                            v = Math.Max(v, coverage[(y * w) + sx]);
                        }
                    }

                    wide[(y * (w + extra)) + x] = (byte)v;
                }
            }

            coverage = wide;
            w += extra;
            advance += extra;
        }

        var (ax, ay) = Allocate(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (((ay + y) * AtlasWidth) + ax + x) * 4;
                _pixels[i] = 255;
                _pixels[i + 1] = 255;
                _pixels[i + 2] = 255;
                _pixels[i + 3] = coverage[(y * w) + x];
            }
        }

        Atlas.Apply();
        return new GlyphInfo(advance, left, top, w, h, ax, ay);
    }

    private (int X, int Y) Allocate(int w, int h)
    {
        if (w + Padding > AtlasWidth)
        {
            throw new InvalidOperationException("A glyph of " + w + " pixels does not fit the font atlas.");
        }

        if (_shelfX + w + Padding > AtlasWidth)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }

        while (_shelfY + h + Padding > _atlasHeight)
        {
            Grow();
        }

        var at = (_shelfX + Padding, _shelfY + Padding);
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h + Padding);
        return at;
    }

    private void Grow()
    {
        if (_atlasHeight >= MaxAtlasHeight)
        {
            throw new InvalidOperationException("The font atlas of '" + Name + "' is full (" + AtlasWidth + "×" + MaxAtlasHeight + " pixels).");
        }

        var height = _atlasHeight * 2;
        var pixels = new byte[AtlasWidth * height * 4];
        _pixels.CopyTo(pixels, 0);
        _pixels = pixels;
        _atlasHeight = height;
        Atlas.Reinitialize(AtlasWidth, height, pixels);
        AtlasVersion++;
        AtlasGrowths++;
    }

    protected override void OnUnload() => Destroy(Atlas);
}
