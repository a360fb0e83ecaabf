using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>A component that changes the mesh of the graphic on its object; enabling, disabling or removing it rebuilds that mesh.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The graphic on the same object, or null.</summary>
    protected Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();

    protected override void OnDestroy()
    {
        if (!SceneObject.IsDestroyed)
        {
            Graphic?.SetVerticesDirty();
        }
    }
}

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

/// <summary>Draws four offset copies of the mesh behind it, an outline.</summary>
[StoredName("Tessera.Engine.UI.Outline")]
public sealed class Outline : Shadow
{
    protected override void AppendShadows(UIVertex[] original, List<UIVertex> into)
    {
        var d = EffectDistance;
        AppendCopy(original, into, new Vector2(d.X, d.Y));
        AppendCopy(original, into, new Vector2(d.X, -d.Y));
        AppendCopy(original, into, new Vector2(-d.X, d.Y));
        AppendCopy(original, into, new Vector2(-d.X, -d.Y));
    }
}
