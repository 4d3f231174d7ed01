namespace Velstra;

/// <summary>
/// Names of the package's own files, relative to the package content path, shared by the client that reads them
/// and the release tools that write them.
/// </summary>
public static class PackageLayout
{
    /// <summary>The package configuration.</summary>
    public const string ConfigFile = "config/config.json";

    /// <summary>The public keys trusted to sign updates, one "ed25519 KEYID BASE64" line each; absent in an unsigned package.</summary>
    public const string TrustedKeysFile = "config/trusted_keys.txt";

    /// <summary>The bundle that holds the update screen "updateview".</summary>
    public const string UpdateScreenBundle = "asset/preload_prefab.rbnd";

    /// <summary>The update screen's pictures, for the scripts.</summary>
    public const string UpdateImageBundle = "asset/preload_image.rbnd";

    /// <summary>The bundle that holds the manifest "AssetBundleManifest"; its name is used as it stands.</summary>
    public const string ManifestBundle = AppConst.StreamingAssets;
}
