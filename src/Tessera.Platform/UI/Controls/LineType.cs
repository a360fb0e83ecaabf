namespace Tessera.Platform.UI.Controls;

/// <summary>Whether an input field takes one line or several.</summary>
public enum LineType
{
    SingleLine,
    MultiLineSubmit,
    MultiLineNewline,
}
