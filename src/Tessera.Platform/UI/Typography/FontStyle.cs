/*
 * Sets a text's base style; TextGenerator treats BoldAndItalic as both bold and italic.
 */
namespace Tessera.Platform.UI.Typography;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
