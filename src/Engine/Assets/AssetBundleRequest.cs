namespace Engine;

/// <summary>
/// An asynchronous asset load: the data are read and decoded on a worker thread, the object is made on the main
/// thread. An asset already loaded, or one the bundle does not hold, completes on the next frame without a worker.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    readonly AssetBundle _bundle;
    readonly AssetRecord? _asset;
    readonly Task<(byte[] Data, object Decoded)>? _read;
    readonly int _startFrame = Time.frameCount;

    AssetBundleRequest(AssetBundle bundle, AssetRecord? asset, Task<(byte[], object)>? read)
    {
        _bundle = bundle;
        _asset = asset;
        _read = read;
    }

    /// <summary>The asset once <see cref="AsyncOperation.isDone"/>; null when the bundle has no such asset or it failed.</summary>
    public Object? asset { get; private set; }

    public Object[] allAssets => asset is null ? [] : [asset];

    internal static AssetBundleRequest Start(AssetBundle bundle, AssetRecord? asset)
    {
        Task<(byte[], object)>? read = null;
        if (asset is not null && !bundle.TryGetLoaded(asset, out _) && bundle.Archive is { } archive)
            read = Task.Run(() => archive.ReadDecoded(asset));
        var request = new AssetBundleRequest(bundle, asset, read);
        FrameLoop.Current.Track(request);
        return request;
    }

    /// <summary>Polled by the frame loop on the main thread; completes no earlier than the frame after the start.</summary>
    protected internal override void Poll()
    {
        if (isDone || Time.frameCount <= _startFrame || _read is { IsCompleted: false }) return;
        // An unexpected fault is logged by the frame loop; completing anyway keeps waiters from hanging.
        try { asset = Finish(); }
        finally { Complete(); }
    }

    Object? Finish()
    {
        if (_asset is null || !_bundle.IsOpen) return null;
        if (_bundle.TryGetLoaded(_asset, out var loaded)) return loaded;
        if (_read is null) return null;
        try
        {
            var (data, decoded) = _read.GetAwaiter().GetResult();
            return _bundle.Adopt(_asset, data, decoded);
        }
        catch (BundleFormatException e)
        {
            Debug.LogError($"asset bundle \"{_bundle.name}\": {e.Message}");
            return null;
        }
    }
}
