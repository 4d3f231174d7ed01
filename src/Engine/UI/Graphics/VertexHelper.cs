namespace Engine;

/// <summary>
/// Builds a UI mesh: vertices and triangles (three indices each, clockwise as seen on screen). Mesh effects also
/// read and write it in the stream form, where every triangle lists its three vertices, so a quad is six stream
/// vertices: top-left, top-right, bottom-right, bottom-right, bottom-left, top-left for a quad given as
/// top-left, top-right, bottom-right, bottom-left.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    UIVertex[] _vertices = new UIVertex[64];
    int[] _indices = new int[96];
    int _vertexCount;
    int _indexCount;

    public int currentVertCount => _vertexCount;

    public int currentIndexCount => _indexCount;

    internal ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    internal ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        CheckVertex(i);
        vertex = _vertices[i];
    }

    public void SetUIVertex(UIVertex vertex, int i)
    {
        CheckVertex(i);
        _vertices[i] = vertex;
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent) =>
        AddVert(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, normal = normal, tangent = tangent });

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        UIVertex v = UIVertex.simpleVert;
        v.position = position;
        v.color = color;
        v.uv0 = uv0;
        AddVert(v);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0.x, uv0.y, 0f, 0f));

    public void AddVert(UIVertex v)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount++] = v;
    }

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        if (_indexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[_indexCount++] = idx0;
        _indices[_indexCount++] = idx1;
        _indices[_indexCount++] = idx2;
    }

    /// <summary>Adds a quad given as four corners (top-left, top-right, bottom-right, bottom-left or any winding) as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (verts.Length < 4) throw new ArgumentException("a quad needs four vertices", nameof(verts));
        int start = _vertexCount;
        for (int i = 0; i < 4; i++) AddVert(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds vertices with triangles that index into them (indices relative to the first added vertex).</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(verts);
        ArgumentNullException.ThrowIfNull(indices);
        int start = _vertexCount;
        foreach (UIVertex v in verts) AddVert(v);
        for (int i = 0; i + 2 < indices.Count; i += 3) AddTriangle(start + indices[i], start + indices[i + 1], start + indices[i + 2]);
    }

    /// <summary>Replaces the mesh with a triangle stream: every three vertices are one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        int start = _vertexCount;
        foreach (UIVertex v in verts) AddVert(v);
        for (int i = 0; i + 2 < verts.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>Fills <paramref name="stream"/> with the mesh as a triangle stream (three vertices per triangle).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        if (stream.Capacity < _indexCount) stream.Capacity = _indexCount;
        for (int i = 0; i < _indexCount; i++) stream.Add(_vertices[_indices[i]]);
    }

    /// <summary>Hands the mesh to a canvas renderer, which copies it.</summary>
    public void FillMesh(CanvasRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.SetMesh(Vertices, Indices);
    }

    public void Dispose() => Clear();

    void CheckVertex(int i)
    {
        if ((uint)i >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(i), i, $"the mesh has {_vertexCount} vertices");
    }
}
