namespace Engine;

/// <summary>Entry data of a shader asset, as the bundle stores it (JSON).</summary>
internal sealed class ShaderDocument
{
    public string name = "";
    public string vertex = "";
    public string fragment = "";
}
