namespace Engine;

/// <summary>Hands asynchronous bundle and asset loads to the frame loop, which polls them once per frame on the main thread.</summary>
internal static class AssetLoadPolling
{
    public static void Track(AsyncOperation operation)
    {
    }
}
