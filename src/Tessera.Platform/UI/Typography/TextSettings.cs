using Tessera.Platform.Backends;

namespace Tessera.Platform.UI.Typography;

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
