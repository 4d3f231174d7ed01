namespace Engine;

public sealed partial class WebRequest
{
    /// <summary>A GET whose body becomes an <see cref="AssetBundle"/> (<see cref="DownloadHandlerAssetBundle.GetContent"/>).</summary>
    public static WebRequest GetAssetBundle(string url) => new(url) { downloadHandler = new DownloadHandlerAssetBundle(url) };

    /// <summary>A GET whose body (PNG or JPEG) becomes a <see cref="Texture2D"/> (<see cref="DownloadHandlerTexture.GetContent"/>).</summary>
    public static WebRequest GetTexture(string url) => new(url) { downloadHandler = new DownloadHandlerTexture(url) };
}
