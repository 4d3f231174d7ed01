namespace Engine;

/// <summary>An asynchronous bundle load: the file is opened and checked on a worker thread, registered on the main thread.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    readonly Task<BundleArchive> _open;
    readonly string _source;
    readonly int _startFrame = Time.frameCount;

    AssetBundleCreateRequest(Task<BundleArchive> open, string source)
    {
        _open = open;
        _source = source;
    }

    /// <summary>The bundle once <see cref="AsyncOperation.isDone"/>; null when the load failed.</summary>
    public AssetBundle? assetBundle { get; private set; }

    /// <summary>True once the worker has opened (or failed to open) the file; completion still waits for a poll.</summary>
    internal bool IsOpened => _open.IsCompleted;

    internal static AssetBundleCreateRequest Start(Func<BundleArchive> open, string source)
    {
        var request = new AssetBundleCreateRequest(Task.Run(open), source);
        FrameLoop.Current.Track(request);
        return request;
    }

    /// <summary>Polled by the frame loop on the main thread; completes no earlier than the frame after the start.</summary>
    protected internal override void Poll()
    {
        if (isDone || Time.frameCount <= _startFrame || !_open.IsCompleted) return;
        // An unexpected fault is logged by the frame loop; completing anyway keeps waiters from hanging.
        try { assetBundle = AssetBundle.Register(_open.GetAwaiter().GetResult(), _source); }
        catch (BundleFormatException e) { Debug.LogError(e.Message); }
        finally { Complete(); }
    }
}
