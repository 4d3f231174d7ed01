namespace Engine;

/// <summary>The running <see cref="WebRequest"/>, as an operation that coroutines can wait on.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    public override float progress => webRequest.downloadProgress;

    /// <summary>Runs on the main thread once per frame (frame loop polling) until the request is done.</summary>
    protected internal override void Poll()
    {
        if (webRequest.TryFinish()) Complete();
    }
}
