using System.Security.Cryptography;

namespace Velstra.Tools;

/// <summary>Writes the signed manifests of a CDN folder: one per platform folder, one for the version configuration.</summary>
internal static class ReleaseSigner
{
    /// <summary>
    /// Signs every file of <paramref name="platformFolder"/> (the content, the version file and the lists) as the
    /// release manifest of <paramref name="platform"/>.
    /// </summary>
    public static void SignPlatform(string platformFolder, string platform, ReleaseVersion version, SigningRequest signing, DateTimeOffset now)
    {
        var files = ContentFolder.Scan(platformFolder, "platform folder")
            .Where(file => !IsSignatureFile(file.Name))
            .ToList();
        var manifest = NewManifest(ReleaseManifest.ReleaseKind, platform, version, signing, now);
        foreach (var file in files)
            manifest.Files[file.Name] = Describe(file.FullPath);
        Write(platformFolder + ReleaseVerifier.ReleaseManifestFile, manifest, signing);
    }

    /// <summary>Signs the version configuration <paramref name="configFile"/>; its manifest sits beside it.</summary>
    public static void SignConfig(string configFile, ReleaseVersion version, SigningRequest signing, DateTimeOffset now)
    {
        var manifest = NewManifest(ReleaseManifest.ConfigKind, "", version, signing, now);
        manifest.Files[ReleaseVerifier.ConfigEntry] = Describe(configFile);
        Write(ConfigManifestPath(configFile), manifest, signing);
    }

    /// <summary>The config manifest's file beside the configuration "version_config.json": "version_config.manifest".</summary>
    public static string ConfigManifestPath(string configFile) =>
        Path.Combine(Path.GetDirectoryName(configFile)!, Path.GetFileNameWithoutExtension(configFile) + ReleaseVerifier.ConfigManifestSuffix);

    /// <summary>A manifest or a signature: never content a client fetches under a list entry.</summary>
    public static bool IsSignatureFile(string name) =>
        name == ReleaseVerifier.ReleaseManifestFile || name.EndsWith(ReleaseVerifier.SignatureSuffix, StringComparison.Ordinal);

    static ReleaseManifest NewManifest(string kind, string platform, ReleaseVersion version, SigningRequest signing, DateTimeOffset now) => new()
    {
        Kind = kind,
        Platform = platform,
        VersionBig = version.Big,
        VersionSmall = version.Small,
        Created = now,
        Expires = now + signing.Lifetime,
        Rollback = signing.Rollback,
        NextKeys = signing.NextKeys,
    };

    static ManifestEntry Describe(string path)
    {
        using var stream = File.OpenRead(path);
        return new ManifestEntry(SHA256.HashData(stream), stream.Length);
    }

    static void Write(string path, ReleaseManifest manifest, SigningRequest signing)
    {
        var bytes = manifest.Encode();
        File.WriteAllBytes(path, bytes);
        File.WriteAllText(path + ReleaseVerifier.SignatureSuffix, SigningKeys.Sign(bytes, signing.Keys));
    }
}
