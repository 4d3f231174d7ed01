// Material's drawing side (its shader, well-known properties, what the backend reads) is in Rendering/Material.Rendering.cs.
namespace Engine;

/// <summary>A shader (by name) with named properties: numbers, colours, vectors and textures.</summary>
public sealed partial class Material : Object
{
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Vector4> _vectors = new();
    readonly Dictionary<string, Texture?> _textures = new();

    public Material(string shaderName)
    {
        this.shaderName = shaderName;
        name = shaderName;
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderName = source.shaderName;
        name = source.name;
        foreach (var p in source._floats) _floats[p.Key] = p.Value;
        foreach (var p in source._vectors) _vectors[p.Key] = p.Value;
        foreach (var p in source._textures) _textures[p.Key] = p.Value;
        CopyRenderState(source);
    }

    /// <summary>Name of the shader the material draws with; the renderer looks the shader up by it.</summary>
    public string shaderName { get; set; }

    public bool HasProperty(string property) =>
        _floats.ContainsKey(property) || _vectors.ContainsKey(property) || _textures.ContainsKey(property);

    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetFloat(string property, float value) => _floats[property] = value;

    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);

    public void SetVector(string property, Vector4 value) => _vectors[property] = value;

    /// <summary>A colour property; colours and vectors share storage (r, g, b, a = x, y, z, w).</summary>
    public Color GetColor(string property)
    {
        var v = GetVector(property);
        return new Color(v.x, v.y, v.z, v.w);
    }

    public void SetColor(string property, Color value) => SetVector(property, new Vector4(value.r, value.g, value.b, value.a));

    public Texture? GetTexture(string property) => _textures.GetValueOrDefault(property);

    public void SetTexture(string property, Texture? value) => _textures[property] = value;
}
