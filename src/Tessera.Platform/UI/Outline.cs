/*
 * Builds an outline by adding four diagonal copies, which the inherited ModifyMesh puts before the
 * original vertices so the graphic draws on top.
 */
using System.Numerics;
using Tessera.Platform.Content;

namespace Tessera.Platform.UI;

/// <summary>Draws four offset copies of the mesh behind it, an outline.</summary>
[StoredName("Tessera.Engine.UI.Outline")]
public sealed class Outline : Shadow
{
    protected override void AppendShadows(UIVertex[] original, List<UIVertex> into)
    {
        var d = EffectDistance;
        // The default distance (1, -1) gives offsets (1, -1), (1, 1), (-1, -1) and (-1, 1).
        AppendCopy(original, into, new Vector2(d.X, d.Y));
        AppendCopy(original, into, new Vector2(d.X, -d.Y));
        AppendCopy(original, into, new Vector2(-d.X, d.Y));
        AppendCopy(original, into, new Vector2(-d.X, -d.Y));
    }
}
