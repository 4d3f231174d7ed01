namespace Engine;

/// <summary>Hands sent requests to the frame loop, which polls them once per frame on the main thread.</summary>
internal static class WebRequestPolling
{
    public static void Track(WebRequestAsyncOperation operation)
    {
    }
}
