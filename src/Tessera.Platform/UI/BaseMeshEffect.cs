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
