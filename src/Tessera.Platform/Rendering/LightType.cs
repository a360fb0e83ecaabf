/*
 * Selects the branch in Light.Illuminate: Directional ignores distance, others fade.
 */
namespace Tessera.Platform.Rendering;

public enum LightType
{
    Directional,
    Point,
    Spot,
}
