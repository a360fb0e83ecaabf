using System.Numerics;
using Tessera.Platform.Backends;

namespace Tessera.Platform.UI;

/// <summary>One vertex of a UI mesh: position in the element's own space (y up), colour and texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv0;

    public UIVertex(Vector3 position, Color color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
    }

    public static UIVertex Simple => new(Vector3.Zero, Color.White, Vector2.Zero);
}
