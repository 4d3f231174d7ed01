namespace Engine;

/// <summary>
/// Makes the downloaded bytes a loaded <see cref="AssetBundle"/>. Data that are not a valid ".rbnd", or a bundle
/// of a name already loaded, end the request with a data-processing error (and an error log line) and no bundle.
/// </summary>
public sealed class DownloadHandlerAssetBundle(string url) : DownloadHandler
{
    /// <summary>The bundle once the request is done; null when the download or the load failed.</summary>
    public AssetBundle? assetBundle { get; private set; }

    /// <summary>The bundle a request made with <see cref="WebRequest.GetAssetBundle"/> loaded, or null.</summary>
    public static AssetBundle? GetContent(WebRequest request) =>
        (request.downloadHandler as DownloadHandlerAssetBundle)?.assetBundle;

    /// <summary>Runs on the main thread during the frame loop's polling, once the body has fully arrived.</summary>
    protected override void CompleteContent()
    {
        try { assetBundle = AssetBundle.Register(AssetBundle.OpenMemory(ReceivedArray(), url), url); }
        catch (BundleFormatException e)
        {
            Debug.LogError(e.Message);
            Fail(e.Message);
        }
    }
}
