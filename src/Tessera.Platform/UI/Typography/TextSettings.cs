using System.Globalization;
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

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
