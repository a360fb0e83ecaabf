using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;


namespace Tessera.Services.Ads;

/// <summary>Orientation of the ads a request accepts.</summary>
public enum AdOrientation
{
    Vertical,
    Horizontal,
}
