using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>One asset as the bundle index lists it.</summary>
internal sealed class AssetRecord
{
    /// <summary>The asset's path as built, case kept (for example "asset/login/LoginPanel.prefab").</summary>
    public string name = "";

    public string kind = "";

    /// <summary>Zip entry holding the asset's data; several assets may share one (a texture and its sprite).</summary>
    public string entry = "";

    /// <summary>Uncompressed size of the entry in bytes.</summary>
    public long size;

    public JsonObject? meta;

    [JsonIgnore] internal AssetKind Kind;

    [JsonIgnore] internal string LowerName = "";

    /// <summary>The file name without folders and without its last extension: what <see cref="Object.name"/> shows.</summary>
    [JsonIgnore] internal string ObjectName => Path.GetFileNameWithoutExtension(name);
}
