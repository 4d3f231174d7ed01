namespace Velstra.Tools;

/// <summary>
/// The order in which a CDN folder's files go up, so that a client never sees a version whose files are not
/// there yet: content, then the file lists, then the version files, then the release manifests, and the version
/// configuration (with its manifest) last. Everything but content may change in place, so it is never cached.
/// </summary>
internal enum PublishStage
{
    Content,
    Lists,
    VersionFiles,
    Manifests,
    VersionConfig,
}

internal static class PublishOrder
{
    public const string NoCache = "no-cache";

    /// <summary>For content under a release prefix: a release folder never changes.</summary>
    public const string Immutable = "public, max-age=31536000, immutable";

    /// <summary>The stage of a file of the CDN folder, by its path relative to the folder.</summary>
    public static PublishStage Of(string key)
    {
        if (key == CdnBuilder.VersionConfigFile || key == UpdateUrls.DevelopmentVersionConfigPath || key.StartsWith("version_config.", StringComparison.Ordinal))
            return PublishStage.VersionConfig;
        var name = key[(key.LastIndexOf('/') + 1)..];
        if (name == ReleaseVerifier.ReleaseManifestFile || name == ReleaseVerifier.ReleaseManifestFile + ReleaseVerifier.SignatureSuffix)
            return PublishStage.Manifests;
        if (name == AppConst.VersionFileName) return PublishStage.VersionFiles;
        if (name == AppConst.UpdatefilelistName || name == AppConst.NecessaryfilelistName) return PublishStage.Lists;
        return PublishStage.Content;
    }

    /// <summary>The Cache-Control of a file: mutable files are revalidated, release-prefixed content kept.</summary>
    public static string? CacheControl(PublishStage stage, bool underReleasePrefix) =>
        stage != PublishStage.Content ? NoCache : underReleasePrefix ? Immutable : null;
}
