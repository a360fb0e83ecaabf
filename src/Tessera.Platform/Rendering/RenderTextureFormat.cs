/*
 * Names the pixel formats by which RenderTexture tells pooled textures apart.
 */
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Rendering;

public enum RenderTextureFormat
{
    ARGB32,
    RGB565,
    Depth,
}
