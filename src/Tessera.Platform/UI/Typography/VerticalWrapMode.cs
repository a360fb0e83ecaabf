namespace Tessera.Platform.UI.Typography;

/// <summary>What text does below the bottom of its rectangle.</summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}
