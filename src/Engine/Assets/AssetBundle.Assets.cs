namespace Engine;

public sealed partial class AssetBundle
{
    /// <summary>
    /// The asset called <paramref name="name"/> (full path with or without extension, file name, or file name
    /// without extension; any case) whose type fits <paramref name="type"/>; null when there is none or its data
    /// is damaged (logged).
    /// </summary>
    public Object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        return Find(name, type) is { } asset ? Load(asset) : null;
    }

    public Object? LoadAsset(string name) => LoadAsset(name, typeof(Object));

    public T? LoadAsset<T>(string name) where T : Object => (T?)LoadAsset(name, typeof(T));

    /// <summary>Loads an asset on a worker thread; the request completes on the main thread on a later frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        return AssetBundleRequest.Start(this, Find(name, type));
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(Object));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Object => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Every asset whose type fits <paramref name="type"/>, in build order; damaged ones are logged and left out.
    /// Past the bundle's decoded-bytes limit the whole load fails: one error line and no assets.
    /// </summary>
    public Object[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckOpen()) return [];
        var result = new List<Object>();
        foreach (var asset in _archive!.Index.assets)
        {
            if (!AssetDecoding.CanLoadAs(asset.Kind, type)) continue;
            try
            {
                if (Load(asset, rethrowLimit: true) is { } loaded) result.Add(loaded);
            }
            catch (BundleLimitException e)
            {
                Debug.LogError($"asset bundle \"{name}\": {e.Message}");
                return [];
            }
        }
        return result.ToArray();
    }

    public Object[] LoadAllAssets() => LoadAllAssets(typeof(Object));

    public T[] LoadAllAssets<T>() where T : Object => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public bool Contains(string name) => _archive is not null && _archive.Names.Contains(name);

    /// <summary>
    /// The name, as built (case kept, folders included), of the asset <see cref="LoadAsset(string, Type)"/> finds for
    /// these arguments; null when it finds none. Loaders that must tell spellings apart compare against it.
    /// </summary>
    public string? GetBuiltName(string name, Type type) => _archive is null ? null : Find(name, type)?.name;

    /// <summary>Full lower-case names of the assets (scenes excepted), each once, in build order.</summary>
    public string[] GetAllAssetNames() => _archive is null
        ? []
        : _archive.Index.assets.Where(a => a.Kind != AssetKind.Scene).Select(a => a.LowerName).Distinct().ToArray();

    /// <summary>Names of the scene documents the bundle holds, as built.</summary>
    public string[] GetAllScenePaths() => _archive is null
        ? []
        : _archive.Index.assets.Where(a => a.Kind == AssetKind.Scene).Select(a => a.name).ToArray();

    /// <summary>The document of a scene this bundle holds, for the scene manager; null when it holds none of that name.</summary>
    internal SceneDocument? FindSceneDocument(string sceneName)
    {
        if (_archive?.Names.FindScene(sceneName) is not { } scene) return null;
        try { return new SceneDocument(scene.name, _archive.Read(scene), Resolver); }
        catch (BundleFormatException e)
        {
            Debug.LogError($"asset bundle \"{name}\": {e.Message}");
            return null;
        }
    }

    AssetRecord? Find(string name, Type type) => CheckOpen() ? _archive!.Names.Find(name, type) : null;

    Object? Load(AssetRecord asset, bool rethrowLimit = false)
    {
        if (_loaded.TryGetValue(asset, out var cached)) return cached;
        try
        {
            var (data, decoded) = _archive!.ReadDecoded(asset);
            return Adopt(asset, data, decoded);
        }
        catch (BundleFormatException e) when (!rethrowLimit || e is not BundleLimitException)
        {
            Debug.LogError($"asset bundle \"{name}\": {e.Message}");
            return null;
        }
    }

    bool CheckOpen()
    {
        if (_archive is not null) return true;
        Debug.LogError($"asset bundle \"{name}\" has been unloaded");
        return false;
    }

    /// <summary>Keeps the object made from an asset, or the one made meanwhile by another load; main thread.</summary>
    internal Object Adopt(AssetRecord asset, byte[] data, object decoded)
    {
        if (_loaded.TryGetValue(asset, out var existing)) return existing;
        var created = AssetDecoding.Create(this, asset, data, decoded);
        _loaded[asset] = created;
        return created;
    }

    internal bool TryGetLoaded(AssetRecord asset, out Object? loaded)
    {
        var found = _loaded.TryGetValue(asset, out var value);
        loaded = value;
        return found;
    }
}
