/*
 * Keeps geometry in private arrays that the public properties copy in and out, so editing a
 * returned array changes nothing until it is assigned back. Setters check their input before
 * storing it, so a rejected array leaves the mesh as it was. Vertices go in first, because the
 * other arrays are checked against their count.
 */
namespace Engine;

/// <summary>
/// Triangles over vertices with texture coordinates and colours. Setting <see cref="vertices"/> recomputes
/// <see cref="bounds"/>; <see cref="triangles"/> must index existing vertices.
/// </summary>
public sealed class Mesh : Object
{
    Vector3[] _vertices = [];
    Vector2[] _uv = [];
    Color[] _colors = [];
    int[] _triangles = [];

    public Mesh() => name = "";

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            Vector3[] v = value ?? [];
            // Null counts as empty, so it also throws while triangles remain. With triangles [0,
            // 3, 1], three vertices are refused because index 3 needs a fourth.
            foreach (int i in _triangles)
                if (i >= v.Length)
                    throw new ArgumentException($"{v.Length} vertices are fewer than the triangles use; set the triangles first", nameof(vertices));
            _vertices = (Vector3[])v.Clone();
            // A changed count drops the per-vertex data, which would no longer line up; an equal
            // count keeps it.
            if (_uv.Length != v.Length) _uv = [];
            if (_colors.Length != v.Length) _colors = [];
            RecalculateBounds();
            version++;
        }
    }

    public int vertexCount => _vertices.Length;

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            _uv = CheckPerVertex(value, nameof(uv));
            version++;
        }
    }

    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set
        {
            _colors = CheckPerVertex(value, nameof(colors));
            version++;
        }
    }

    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            int[] t = value ?? [];
            if (t.Length % 3 != 0) throw new ArgumentException($"{t.Length} triangle indices: not a multiple of 3", nameof(triangles));
            // The unsigned cast turns a negative index into a huge one, so a single comparison
            // rejects both ends.
            foreach (int i in t)
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentException($"triangle index {i} is out of range: the mesh has {_vertices.Length} vertices", nameof(triangles));
            _triangles = (int[])t.Clone();
            version++;
        }
    }

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds bounds { get; set; }

    /// <summary>Bumped on every change, so a backend can keep an uploaded copy.</summary>
    internal int version { get; private set; }

    /// <summary>
    /// The spans view the stored arrays without copying; setters swap in new arrays, so a span
    /// taken earlier keeps showing the old data.
    /// </summary>
    internal ReadOnlySpan<Vector3> VertexData => _vertices;

    internal ReadOnlySpan<Vector2> UvData => _uv;

    internal ReadOnlySpan<Color> ColorData => _colors;

    internal ReadOnlySpan<int> TriangleData => _triangles;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        // Starting from a vertex rather than zero keeps the origin out of the box: x values 2 and
        // 4 give 2 to 4, not 0 to 4.
        Vector3 min = _vertices[0], max = min;
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        bounds = b;
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        // Writing the fields directly avoids the vertices setter, which refuses an empty array
        // while triangles remain.
        _vertices = [];
        _uv = [];
        _colors = [];
        _triangles = [];
        bounds = default;
        version++;
    }

    T[] CheckPerVertex<T>(T[]? values, string what)
    {
        // Null or empty input removes the optional data, whatever the vertex count.
        if (values is null || values.Length == 0) return [];
        if (values.Length != _vertices.Length)
            throw new ArgumentException($"{values.Length} {what} for {_vertices.Length} vertices: give one per vertex", what);
        return (T[])values.Clone();
    }
}
