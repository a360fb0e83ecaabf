namespace Tessera.Platform.UI.Typography;

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}
