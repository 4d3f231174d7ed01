namespace Engine;

/// <summary>
/// A loaded ".rbnd" file. Its <see cref="Object.name"/> is the bundle's relative name ("asset/login.rbnd"); assets
/// are read from the file when first asked for and then kept, so each asset is one object however often it is loaded.
/// Everything here runs on the main thread; async loads read and decode on a worker and finish on the main thread.
/// </summary>
public sealed partial class AssetBundle : Object
{
    BundleArchive? _archive;
    readonly Dictionary<AssetRecord, Object> _loaded = new();
    readonly Dictionary<string, Texture2D> _texturesByEntry = new();

    AssetBundle(BundleArchive archive)
    {
        _archive = archive;
        name = archive.Index.bundle;
        Resolver = new BundleAssetResolver(this);
    }

    /// <summary>What the bundle's templates and materials use to find the assets they name.</summary>
    internal IAssetResolver Resolver { get; }

    /// <summary>False once <see cref="Unload"/> ran.</summary>
    internal bool IsOpen => _archive is not null;

    internal BundleArchive? Archive => _archive;

    /// <summary>
    /// Closes the file. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed too
    /// (objects made from templates stay); without, loaded assets live on and the bundle can be loaded again.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_archive is null) return;
        Unregister(this);
        _archive.Dispose();
        _archive = null;
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loaded.Values) DestroyImmediate(asset);
            foreach (var texture in _texturesByEntry.Values) DestroyImmediate(texture);
        }
        _loaded.Clear();
        _texturesByEntry.Clear();
        MarkDestroyed();
    }

    /// <summary>The texture stored in an asset's entry, shared by the texture asset and the sprites cut from it.</summary>
    internal Texture2D TextureOf(AssetRecord asset, DecodedImage image)
    {
        if (!_texturesByEntry.TryGetValue(asset.entry, out var texture))
            _texturesByEntry[asset.entry] = texture = new Texture2D(asset.ObjectName, image.Width, image.Height, image.Rgba);
        return texture;
    }
}
