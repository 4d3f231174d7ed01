// Material as an asset (shader name, properties) is in Assets/Kinds/Material.cs.
namespace Engine;

/// <summary>The shader a material draws with, its well-known properties and what the drawing backend reads.</summary>
public sealed partial class Material
{
    const string ColorProperty = "_Color";
    const string MainTextureProperty = "_MainTex";

    Shader? _shader;
    int _renderQueue = -1;

    public Material(Shader shader) : this(NameOf(shader)) => _shader = shader;

    static string NameOf(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        return shader.name;
    }

    /// <summary>The shader found by <see cref="shaderName"/>; the built-in sprite shader when no shader has that name.</summary>
    public Shader shader
    {
        get
        {
            if (_shader is null || !IsAlive(_shader) || _shader.name != shaderName) _shader = Shader.Find(shaderName) ?? Shader.Fallback;
            return _shader;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shader = value;
            shaderName = value.name;
        }
    }

    /// <summary>Tint ("_Color"); white while unset. Drawing multiplies it into the vertex colours.</summary>
    public Color color
    {
        get => HasProperty(ColorProperty) ? GetColor(ColorProperty) : Color.white;
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The texture "_MainTex".</summary>
    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty) is { } t && IsAlive(t) ? t : null;
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>Integer properties are stored as floats, as the shaders read them.</summary>
    public int GetInt(string property) => (int)GetFloat(property);

    public void SetInt(string property, int value) => SetFloat(property, value);

    /// <summary>Draw order of the material's geometry; the shader's (3000) until set.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader.DefaultRenderQueue;
        set => _renderQueue = value;
    }

    public int passCount => shader.passCount;

    /// <summary>
    /// Readies a pass for drawing. There is no immediate-mode geometry outside renderers and blits, so this only
    /// says whether the shader has the pass.
    /// </summary>
    public bool SetPass(int pass) => (uint)pass < (uint)passCount;

    internal IReadOnlyDictionary<string, float> FloatProperties => _floats;

    internal IReadOnlyDictionary<string, Vector4> VectorProperties => _vectors;

    internal IReadOnlyDictionary<string, Texture?> TextureProperties => _textures;

    void CopyRenderState(Material source)
    {
        _shader = source._shader;
        _renderQueue = source._renderQueue;
    }
}
