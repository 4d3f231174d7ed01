/*
 * Checks that bundles and assets loaded asynchronously finish on a later frame and give the same
 * objects as synchronous loads. Each test gets its own player, folder and uniquely named bundle
 * file; a load is started and the Frames helper then runs the player until the operation is done.
 * Results are read only after that, because completion is delivered by the frame loop even when
 * the worker has finished. Failure cases expect null results, with logged errors for bundles that
 * can't be loaded.
 */
namespace Engine.Tests.Assets;

public sealed class AsyncLoadTests : IDisposable
{
    readonly HeadlessPlayer _player = new();
    readonly TempFolder _temp = new();
    readonly string _name = BundleSources.UniqueName();
    readonly string _file;

    public AsyncLoadTests() => _file = BundleSources.BuildEveryKind(_temp, _name);

    public void Dispose()
    {
        // Finds bundles by the unique name, so tests may leave theirs loaded. The manifest test
        // uses other names and has to unload its own.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.name == _name)) b.Unload(true);
        _temp.Dispose();
        _player.Dispose();
    }

    /// <summary>Runs frames until the operation is done (bounded in real time: the worker threads run in it); returns the frames it took.</summary>
    int Frames(AsyncOperation operation)
    {
        int first = _player.loop.frameCount;
        Assert.True(_player.RunUntilReal(() => operation.isDone), "the load did not finish");
        return _player.loop.frameCount - first;
    }

    [Fact]
    public void Bundle_and_asset_loads_complete_on_a_later_frame_with_the_same_objects_as_sync_loads()
    {
        var create = AssetBundle.LoadFromFileAsync(_file);
        // Even when the worker is done at once, completion waits for a frame.
        Assert.True(SpinWait.SpinUntil(() => create.IsOpened, 10_000));
        // No frame has run since the load began, so the operation must still be pending although
        // the file is open.
        Assert.False(create.isDone);
        Assert.True(Frames(create) >= 1);
        var bundle = create.assetBundle!;
        Assert.Equal(_name, bundle.name);

        var request = bundle.LoadAssetAsync<Sprite>("button");
        var completed = 0;
        // Subscribed before any frame runs, so the count of 1 below shows that the event fired,
        // and fired once.
        request.completed += _ => completed++;
        Assert.True(Frames(request) >= 1);
        Assert.Equal(1, completed);
        var sprite = Assert.IsType<Sprite>(request.asset);
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("button"));
        // "button" names both a sprite and its texture; the requested type decides which one comes
        // back.
        Assert.Same(sprite.texture, bundle.LoadAsset<Texture2D>("button"));

        // The asset is already loaded here, and the overload taking a Type must still hand back
        // the same sprite.
        var again = bundle.LoadAssetAsync("button", typeof(Sprite));
        Frames(again);
        Assert.Same(sprite, again.asset);
        // A missing asset is no exception: the request completes with a null asset and an empty,
        // non-null list.
        var missing = bundle.LoadAssetAsync<Font>("nothing");
        Frames(missing);
        Assert.Null(missing.asset);
        Assert.Empty(missing.allAssets);
    }

    [Fact]
    public void The_manifest_reads_alike_loaded_at_once_or_decoded_on_a_worker()
    {
        var writer = new AssetBundleWriter(BundleSources.UniqueName());
        // A chain: a needs b, and b needs c. Asking for everything a depends on must follow it and
        // give b and c, though a itself lists only b.
        writer.AddManifest(new Dictionary<string, string[]> { ["asset/a.rbnd"] = ["asset/b.rbnd"], ["asset/b.rbnd"] = ["asset/c.rbnd"], ["asset/c.rbnd"] = [] });
        var path = Path.Combine(_temp.Path, "manifest.rbnd");
        writer.Save(path);
        var create = AssetBundle.LoadFromFileAsync(path);
        Frames(create);
        var bundle = create.assetBundle!;
        try
        {
            var request = bundle.LoadAssetAsync<AssetBundleManifest>(BundleFormat.ManifestAssetName);
            Frames(request);
            var manifest = Assert.IsType<AssetBundleManifest>(request.asset);
            Assert.Equal(["asset/b.rbnd", "asset/c.rbnd"], manifest.GetAllDependencies("asset/a.rbnd"));
            Assert.Same(manifest, bundle.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName));
        }
        finally { bundle.Unload(true); }

        // Loading the same file again works only because the first bundle was unloaded above. The
        // fresh bundle has no manifest in memory yet, so this one is read by the synchronous path.
        var again = AssetBundle.LoadFromFile(path)!;
        try { Assert.Equal(["asset/c.rbnd"], again.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!.GetAllDependencies("asset/b.rbnd")); }
        finally { again.Unload(true); }
    }

    [Fact]
    public void A_coroutine_waits_for_the_bundle_and_then_its_asset()
    {
        var host = new GameObject("loader").AddComponent<CoroutineHost>();
        string? text = null;
        host.StartCoroutine(LoadText(_file, t => text = t));
        // The outcome of the wait isn't asserted here; if time runs out, text is still null and
        // the comparison below fails.
        _player.RunUntilReal(() => text is not null);
        // The source file starts with a byte order mark, which must not show up in the text.
        Assert.Equal("hello 世界", text);
    }

    /// <summary>
    /// An iterator can't have out parameters, so the text leaves through the callback. Each yield
    /// hands over the operation, and its result is read only once the coroutine resumes.
    /// </summary>
    static System.Collections.IEnumerator LoadText(string file, Action<string> done)
    {
        var create = AssetBundle.LoadFromFileAsync(file);
        yield return create;
        var request = create.assetBundle!.LoadAssetAsync<TextAsset>("notes");
        yield return request;
        done(((TextAsset)request.asset!).text);
    }

    [Fact]
    public void A_failed_async_load_logs_and_completes_with_null()
    {
        var junk = _temp.Combine("junk.rbnd");
        File.WriteAllText(junk, "junk");
        // Captures from all threads, since the load does part of its work on a worker.
        using var log = new LogCapture(allThreads: true);

        var bad = AssetBundle.LoadFromFileAsync(junk);
        Frames(bad);
        Assert.Null(bad.assetBundle);
        Assert.Contains(log.Errors, e => e.Contains(junk) && e.Contains("not a zip archive"));

        // The synchronous load takes the name first, so the asynchronous one is refused and the
        // first bundle stays usable.
        var first = AssetBundle.LoadFromFile(_file)!;
        var second = AssetBundle.LoadFromFileAsync(_file);
        Frames(second);
        Assert.Null(second.assetBundle);
        Assert.True(first != null);
        Assert.Contains(log.Errors, e => e.Contains(_name) && e.Contains("already loaded"));
    }

    [Fact]
    public void An_asset_load_that_outlives_its_bundle_completes_with_null()
    {
        var bundle = AssetBundle.LoadFromFile(_file)!;
        var request = bundle.LoadAssetAsync<Texture2D>("button");
        // No frame has run since the request was made, so it can't have completed before its
        // bundle goes.
        bundle.Unload(true);
        Frames(request);
        Assert.Null(request.asset);
    }
}

/// <summary>
/// Adds nothing to its base; the coroutine test needs a concrete behaviour to start its coroutine
/// on.
/// </summary>
public sealed class CoroutineHost : ScriptBehaviour;
