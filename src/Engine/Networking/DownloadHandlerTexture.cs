namespace Engine;

/// <summary>Decodes the downloaded image (PNG or JPEG) into a <see cref="Texture2D"/>; data that are no image fail the request.</summary>
public sealed class DownloadHandlerTexture(string url) : DownloadHandler
{
    /// <summary>The texture once the request is done; null when the download or the decoding failed.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>The texture a request made with <see cref="WebRequest.GetTexture"/> decoded, or null.</summary>
    public static Texture2D? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerTexture)?.texture;

    /// <summary>Runs on the main thread during the frame loop's polling, once the body has fully arrived.</summary>
    protected override void CompleteContent()
    {
        try
        {
            var image = DecodedImage.Decode(receivedData, url);
            texture = new Texture2D("", image.Width, image.Height, image.Rgba);
        }
        catch (BundleFormatException e) { Fail(e.Message); }
    }
}
