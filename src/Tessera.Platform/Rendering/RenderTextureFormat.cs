/*
 * A tag on each RenderTexture, matched when GetTemporary reuses one.
 */
namespace Tessera.Platform.Rendering;

public enum RenderTextureFormat
{
    ARGB32,
    RGB565,
    Depth,
}
