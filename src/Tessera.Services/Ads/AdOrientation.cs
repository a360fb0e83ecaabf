namespace Tessera.Services.Ads;

/// <summary>Orientation of the ads a request accepts.</summary>
public enum AdOrientation
{
    Vertical,
    Horizontal,
}
