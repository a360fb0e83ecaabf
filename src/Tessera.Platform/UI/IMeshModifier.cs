namespace Tessera.Platform.UI;

/// <summary>Changes the mesh of the graphic on the same object each time it is rebuilt.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
