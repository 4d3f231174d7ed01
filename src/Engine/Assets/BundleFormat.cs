namespace Engine;

/// <summary>
/// The ".rbnd" file: a zip archive whose entry <see cref="IndexEntry"/> lists every asset (name, kind, entry, size,
/// kind-specific metadata); the asset data are the other entries. The full description is in docs/content-pipeline.md.
/// </summary>
internal static class BundleFormat
{
    public const string IndexEntry = "index.json";

    public const string FormatId = "rbnd/1";

    public const string Extension = ".rbnd";

    /// <summary>Name of the bundle that holds the manifest, and of its one asset.</summary>
    public const string ManifestBundleName = "StreamingAssets";

    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Largest index a bundle may carry; an index is a list of names, so this is generous.</summary>
    public const long MaxIndexBytes = 16L << 20;

    /// <summary>Largest single asset; anything bigger is a damaged or hostile file.</summary>
    public const long MaxEntryBytes = 512L << 20;

    public const int MaxAssets = 100_000;
}
