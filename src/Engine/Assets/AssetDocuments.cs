namespace Engine;

/// <summary>Entry data of a material asset, as the bundle stores it (JSON).</summary>
internal sealed class MaterialDocument
{
    public string shader = "";
    public Dictionary<string, float>? floats;
    public Dictionary<string, float[]>? colors;
    public Dictionary<string, float[]>? vectors;

    /// <summary>Texture properties by asset name: the texture is looked up in this bundle, then in the loaded ones.</summary>
    public Dictionary<string, string>? textures;
}

/// <summary>Entry data of a shader asset, as the bundle stores it (JSON).</summary>
internal sealed class ShaderDocument
{
    public string name = "";
    public string vertex = "";
    public string fragment = "";
}

/// <summary>Metadata of a sprite asset: rectangle and border in pixels, pivot relative to the rectangle.</summary>
internal sealed class SpriteMeta
{
    /// <summary>x, y, width, height from the bottom-left corner; absent means the whole texture.</summary>
    public float[]? rect;

    /// <summary>x, y from 0 to 1; absent means the centre.</summary>
    public float[]? pivot;

    /// <summary>left, bottom, right, top.</summary>
    public float[]? border;

    public float pixelsPerUnit = 100;
}
