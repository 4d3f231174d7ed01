namespace Velstra.Tools;

/// <summary>
/// The offline check of a CDN folder before release: every signed manifest verifies against the given keys, every
/// file it names is there with its size and SHA-256, and nothing a client fetches is left out of it.
/// </summary>
internal static class CdnFolderCheck
{
    /// <summary>The failures, one line each; empty when the folder verifies.</summary>
    public static List<string> Run(string folder, TrustedKeys keys, DateTimeOffset now)
    {
        var root = Path.TrimEndingDirectorySeparator(ContentFolder.RequireFolder(folder, "CDN folder")) + "/";
        var failures = new List<string>();
        var config = root + CdnBuilder.VersionConfigFile;
        if (File.Exists(config))
            CheckManifest(root, Path.GetFileName(ReleaseSigner.ConfigManifestPath(config)), ReleaseManifest.ConfigKind, "", keys, now, failures,
                manifest => CheckFile(manifest, ReleaseVerifier.ConfigEntry, config, CdnBuilder.VersionConfigFile, failures));
        var platforms = CdnBuilder.KnownPlatforms.Where(platform => Directory.Exists(root + platform)).ToList();
        if (platforms.Count == 0)
            failures.Add($"{folder}: no platform folder ({string.Join(", ", CdnBuilder.KnownPlatforms)})");
        foreach (var platform in platforms)
        {
            var platformFolder = root + platform + "/";
            CheckManifest(root, platform + "/" + ReleaseVerifier.ReleaseManifestFile, ReleaseManifest.ReleaseKind, platform, keys, now, failures, manifest =>
            {
                foreach (var path in manifest.Files.Keys)
                    CheckFile(manifest, path, platformFolder + path, platform + "/" + path, failures);
                foreach (var file in ContentFolder.Scan(platformFolder, "platform folder"))
                    if (!ReleaseSigner.IsSignatureFile(file.Name) && !manifest.Files.ContainsKey(file.Name))
                        failures.Add($"{platform}/{file.Name}: not in the signed manifest");
            });
        }
        return failures;
    }

    static void CheckManifest(string root, string name, string kind, string platform, TrustedKeys keys, DateTimeOffset now, List<string> failures,
        Action<ReleaseManifest> checkFiles)
    {
        var path = root + name;
        if (!File.Exists(path))
        {
            failures.Add($"{name}: missing (the release is not signed)");
            return;
        }
        var signature = File.Exists(path + ReleaseVerifier.SignatureSuffix) ? File.ReadAllText(path + ReleaseVerifier.SignatureSuffix) : "";
        try
        {
            checkFiles(ReleaseVerifier.Verify(File.ReadAllBytes(path), signature, keys, kind, platform, now, TimeSpan.Zero, installed: null));
        }
        catch (ManifestRefusedException e)
        {
            failures.Add($"{name}: {e.Message}");
        }
    }

    static void CheckFile(ReleaseManifest manifest, string path, string file, string shown, List<string> failures)
    {
        if (!File.Exists(file)) failures.Add($"{shown}: missing");
        else if (ReleaseVerifier.CheckFile(manifest, path, file) is { } fault) failures.Add($"{shown}: {fault}");
    }
}
