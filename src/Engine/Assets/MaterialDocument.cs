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
