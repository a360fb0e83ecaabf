using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;

namespace Tessera.Platform.UI;

/// <summary>Draws a copy of the mesh behind it, offset and in a shadow colour.</summary>
[StoredName("Tessera.Engine.UI.Shadow")]
public class Shadow : BaseMeshEffect
{
    public Color EffectColor = new(0, 0, 0, 0.5f);

    public Vector2 EffectDistance = new(1, -1);

    /// <summary>When true, the shadow's alpha is multiplied by each vertex's alpha.</summary>
    public bool UseGraphicAlpha = true;

    private readonly List<UIVertex> _stream = [];

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        vh.GetUIVertexStream(_stream);
        var original = _stream.ToArray();
        _stream.Clear();
        AppendShadows(original, _stream);
        _stream.AddRange(original);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
    }

    /// <summary>Adds the shadow copies of <paramref name="original"/> to <paramref name="into"/>.</summary>
    protected virtual void AppendShadows(UIVertex[] original, List<UIVertex> into) => AppendCopy(original, into, EffectDistance);

    protected void AppendCopy(UIVertex[] original, List<UIVertex> into, Vector2 offset)
    {
        foreach (var v in original)
        {
            var copy = v;
            copy.Position += new Vector3(offset, 0);
            copy.Color = UseGraphicAlpha ? EffectColor with { A = EffectColor.A * v.Color.A } : EffectColor;
            into.Add(copy);
        }
    }
}
