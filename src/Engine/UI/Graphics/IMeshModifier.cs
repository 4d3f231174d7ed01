namespace Engine;

/// <summary>A component that changes the mesh of the graphic on its object after the graphic built it.</summary>
public interface IMeshModifier
{
    /// <summary>Main thread, canvas update: called with the graphic's freshly built mesh.</summary>
    void ModifyMesh(VertexHelper verts);
}
