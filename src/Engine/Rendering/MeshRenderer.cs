namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with the renderer's first material.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds bounds
    {
        get
        {
            Mesh? mesh = Mesh;
            return mesh is null ? new Bounds(transform.position, Vector3.zero) : mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    internal Mesh? Mesh => gameObject.GetComponent<MeshFilter>()?.sharedMesh is { } m && IsAlive(m) ? m : null;

    internal override bool HasContent => Mesh is { } m && m.TriangleData.Length > 0;
}
