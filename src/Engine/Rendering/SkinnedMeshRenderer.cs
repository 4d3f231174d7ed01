namespace Engine;

/// <summary>A renderer of a deformable mesh; without bones it draws <see cref="sharedMesh"/> like a mesh renderer.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField]
    public Mesh? sharedMesh { get; set; }

    /// <summary>World-space box around the mesh.</summary>
    public override Bounds bounds =>
        sharedMesh is { } m && IsAlive(m) ? m.bounds.Transformed(transform.localToWorldMatrix) : new Bounds(transform.position, Vector3.zero);

    internal override bool HasContent => sharedMesh is { } m && IsAlive(m) && m.TriangleData.Length > 0;
}
