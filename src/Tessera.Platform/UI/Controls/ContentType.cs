namespace Tessera.Platform.UI.Controls;

/// <summary>Which characters an input field accepts.</summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Password,
    Pin,
}
