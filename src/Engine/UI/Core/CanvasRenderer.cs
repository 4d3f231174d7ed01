namespace Engine;

/// <summary>
/// What one graphic hands to the drawing backend: its mesh (in the local space of its rect transform), texture,
/// material, tint and clipping. A graphic refills it when it rebuilds (after LateUpdate, before rendering); the
/// canvas then lists it in its <see cref="CanvasDrawList"/>, which is what the renderer reads.
/// <para>
/// Drawing a renderer: transform each vertex by the command's world matrix, multiply each vertex colour by the
/// command's tint, sample <see cref="GetTexture"/> (white when null) with uv0, and draw the triangles of
/// <see cref="indices"/> with the command's material. When <see cref="hasRectClipping"/> is set, scissor to
/// <see cref="clipRect"/> (world space; for a screen-space overlay canvas world space is screen pixels, origin
/// bottom-left). Stencil state comes from the material's stencil properties (see <see cref="StencilMaterial"/>).
/// </para>
/// </summary>
public sealed class CanvasRenderer : Component
{
    static readonly Material?[] s_noMaterials = [];

    UIVertex[] _vertices = [];
    int[] _indices = [];
    int _vertexCount;
    int _indexCount;
    Texture2D? _texture;
    Material? _material;
    Material?[] _popMaterials = s_noMaterials;
    Color _color = Color.white;
    float _inheritedAlpha = 1f;

    /// <summary>The mesh's vertices, in the local space of the rect transform.</summary>
    public ReadOnlySpan<UIVertex> vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>Triangles: three indices into <see cref="vertices"/> each.</summary>
    public ReadOnlySpan<int> indices => _indices.AsSpan(0, _indexCount);

    public int vertexCount => _vertexCount;

    /// <summary>Bumped whenever the mesh changes, so a backend can keep uploaded copies.</summary>
    public int meshVersion { get; private set; }

    public int materialCount => _material is null ? 0 : 1;

    /// <summary>Not drawn (and not hit) this frame: switched off by culling or because it lies outside its clip rectangle.</summary>
    public bool cull { get; set; }

    public bool hasRectClipping { get; private set; }

    /// <summary>The scissor rectangle in world space (screen pixels for an overlay canvas); meaningful with <see cref="hasRectClipping"/>.</summary>
    public Rect clipRect { get; private set; }

    /// <summary>Set by a stencil mask: after the children of this renderer's object, its mesh is drawn again with each pop material.</summary>
    public bool hasPopInstruction { get; set; }

    public int popMaterialCount
    {
        get => _popMaterials.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == _popMaterials.Length) return;
            Array.Resize(ref _popMaterials, value);
        }
    }

    /// <summary>Number of stencil masks between this renderer and its sorting canvas, set when the draw list is built.</summary>
    public int absoluteDepth { get; internal set; } = -1;

    /// <summary>Alpha of the canvas groups above, multiplied; set when the draw list is built.</summary>
    public float GetInheritedAlpha() => _inheritedAlpha;

    internal void SetInheritedAlpha(float alpha) => _inheritedAlpha = alpha;

    public void SetColor(Color color) => _color = color;

    public Color GetColor() => _color;

    public void SetAlpha(float alpha) => _color.a = alpha;

    public float GetAlpha() => _color.a;

    public void SetTexture(Texture2D? texture) => _texture = texture;

    public Texture2D? GetTexture() => _texture;

    public void SetMaterial(Material? material, Texture2D? texture)
    {
        _material = material;
        _texture = texture;
    }

    public Material? GetMaterial() => _material;

    public void SetPopMaterial(Material? material, int index)
    {
        if ((uint)index >= (uint)_popMaterials.Length) throw new ArgumentOutOfRangeException(nameof(index), index, "set popMaterialCount first");
        _popMaterials[index] = material;
    }

    public Material? GetPopMaterial(int index) => (uint)index < (uint)_popMaterials.Length ? _popMaterials[index] : null;

    public void EnableRectClipping(Rect rect)
    {
        hasRectClipping = true;
        clipRect = rect;
    }

    public void DisableRectClipping()
    {
        hasRectClipping = false;
        clipRect = default;
    }

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        meshVersion++;
        _texture = null;
        _material = null;
    }

    /// <summary>Copies a mesh in; the buffers grow and are reused, so steady rebuilds do not allocate.</summary>
    internal void SetMesh(ReadOnlySpan<UIVertex> meshVertices, ReadOnlySpan<int> meshIndices)
    {
        if (_vertices.Length < meshVertices.Length) _vertices = new UIVertex[Math.Max(meshVertices.Length, _vertices.Length * 2)];
        if (_indices.Length < meshIndices.Length) _indices = new int[Math.Max(meshIndices.Length, _indices.Length * 2)];
        meshVertices.CopyTo(_vertices);
        meshIndices.CopyTo(_indices);
        _vertexCount = meshVertices.Length;
        _indexCount = meshIndices.Length;
        meshVersion++;
    }
}
