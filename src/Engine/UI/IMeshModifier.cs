namespace Engine.UI;

/// <summary>A component that changes the mesh its object's graphic built, after the graphic built it (in component order).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper verts);
}
