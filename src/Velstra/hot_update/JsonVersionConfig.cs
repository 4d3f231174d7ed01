using System.Text.Json.Serialization;

namespace Velstra;

/// <summary>The version configuration answer and the version file, on the CDN and in the data path.</summary>
public class JsonVersionConfig : IJson, IJsonOnDeserialized
{
    public int version_big = 1;
    public int version_small = 1;
    public string cdn = "";

    /// <summary>When not empty, the version the client is told to move to: big + "." + small.</summary>
    public string rollback = "";

    public string cdn_back = "";

    // A server that answers null for a text field means "none": the URL code relies on these never being null.
    void IJsonOnDeserialized.OnDeserialized()
    {
        cdn ??= "";
        rollback ??= "";
        cdn_back ??= "";
    }
}
