using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI.Typography;

/// <summary>
/// A UI text: a string drawn with a font at a size, aligned and wrapped in its rectangle, with optional
/// rich-text tags (color, b, i, size). Its mesh has one quad per UTF-16 unit of <see cref="text"/>.
/// </summary>
[StoredName("Tessera.Engine.UI.Text")]
public sealed class Text : Graphic, ILayoutElement
{
    private static readonly TextGenerator s_measure = new();

    [Serialized] private string _text = "";
    [Serialized] private Font? _font;
    [Serialized] private int _fontSize = 14;
    [Serialized] private FontStyle _fontStyle;
    [Serialized] private TextAnchor _alignment;
    [Serialized] private float _lineSpacing = 1f;
    [Serialized] private bool _supportRichText = true;
    [Serialized] private HorizontalWrapMode _horizontalOverflow;
    [Serialized] private VerticalWrapMode _verticalOverflow;
    private int _builtAtlasVersion = -1;
    private bool _streamBuilt;

    public Text()
    {
        Color = new Color(50 / 255f, 50 / 255f, 50 / 255f);
    }

    /// <summary>The string shown. Null becomes empty.</summary>
#pragma warning disable IDE1006 // scripts know this member by its lower-case name
    public string text
#pragma warning restore IDE1006
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text != value)
            {
                _text = value;
                SetAllDirty();
            }
        }
    }

    /// <summary>The font; the application's default font when none was set.</summary>
    public Font Font
    {
        get => _font ??= Font.Default;
        set => Set(ref _font, value);
    }

    /// <summary>The size of the glyphs in canvas units.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Clamp(value, 1, 512));
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    /// <summary>Where the lines sit in the rectangle (UpperLeft … LowerRight).</summary>
    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Line height as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public bool SupportRichText
    {
        get => _supportRichText;
        set => Set(ref _supportRichText, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    public override Texture? MainTexture => Font.Atlas;

    /// <summary>The layout of the last mesh build: lines and character positions.</summary>
    public TextGenerator CachedGenerator { get; } = new();

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var s = Settings(RectTransform.Rect) with { HorizontalOverflow = HorizontalWrapMode.Overflow };
            s_measure.Populate(_text, s, null);
            return s_measure.Size.X;
        }
    }

    /// <summary>Height of all lines, wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            s_measure.Populate(_text, Settings(RectTransform.Rect) with { VerticalOverflow = VerticalWrapMode.Overflow }, null);
            return s_measure.Size.Y;
        }
    }

    internal override void BeforeRebuild()
    {
        if (_builtAtlasVersion != Font.AtlasVersion)
        {
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var font = Font;
        CachedGenerator.Populate(_text, Settings(RectTransform.Rect), vh);
        _builtAtlasVersion = font.AtlasVersion;
        _streamBuilt = false;
    }

    internal override bool TryRebuildStream(out int kept)
    {
        // The kept part of the stream is reusable only if the last build wrote it this way, against the same atlas.
        var font = Font;
        if (!_streamBuilt || _builtAtlasVersion != font.AtlasVersion)
        {
            CachedGenerator.Invalidate();
        }

        var version = font.AtlasVersion;
        var settings = Settings(RectTransform.Rect);
        kept = CachedGenerator.PopulateStream(_text, settings, _stream);
        if (font.AtlasVersion != version)
        {
            // New glyphs grew the atlas and moved the kept glyphs' texture coordinates.
            CachedGenerator.Invalidate();
            kept = CachedGenerator.PopulateStream(_text, settings, _stream);
        }

        _builtAtlasVersion = font.AtlasVersion;
        _streamBuilt = true;
        return true;
    }

    private TextSettings Settings(Rect extents) => new(Font, _fontSize, _fontStyle, _alignment, _lineSpacing, _supportRichText,
        _horizontalOverflow, _verticalOverflow, Color, extents);

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetAllDirty();
        }
    }
}
