namespace Tessera.Platform.UI.Typography;

/// <summary>One rasterised glyph in a font's atlas. Sizes in pixels; the bitmap sits at (Left, Top) from the pen on the baseline, y up.</summary>
public readonly record struct GlyphInfo(float Advance, int Left, int Top, int Width, int Height, int AtlasX, int AtlasY);
