/*
 * Gathers release faults as lines of text instead of stopping at the first one. RunFolder and
 * RunPublished differ only in how they read a file, whether they can list a folder and how they
 * find the platforms; each then hands over to Run. Run checks the version configuration, then each
 * platform, and CheckManifest verifies a manifest before CheckFile compares the files it names.
 * Every step adds to the same failure list, which the two entry points return.
 */
namespace Velstra.Tools;

/// <summary>
/// The offline check of a CDN before release, of a folder or of a published one over HTTP (a bucket's URL): every
/// signed manifest verifies against the given keys and every file it names is there with its size and SHA-256.
/// A folder is also checked for files a client may fetch that the manifest leaves out.
/// </summary>
internal sealed class CdnFolderCheck
{
    /// <summary>
    /// Gives null for a file that is absent, which the checks turn into a "missing" failure.
    /// </summary>
    readonly Func<string, byte[]?> _read;
    /// <summary>
    /// Null for a published CDN, where only known names can be fetched; Run then skips the search
    /// for unlisted files.
    /// </summary>
    readonly Func<string, IEnumerable<string>>? _list;
    readonly List<string> _failures = new();

    CdnFolderCheck(Func<string, byte[]?> read, Func<string, IEnumerable<string>>? list)
    {
        _read = read;
        _list = list;
    }

    /// <summary>The failures of a CDN folder, one line each; empty when it verifies.</summary>
    public static List<string> RunFolder(string folder, TrustedKeys keys, DateTimeOffset now)
    {
        var root = Path.TrimEndingDirectorySeparator(ContentFolder.RequireFolder(folder, "CDN folder")) + "/";
        var check = new CdnFolderCheck(name => File.Exists(root + name) ? File.ReadAllBytes(root + name) : null,
            platform => ContentFolder.Scan(root + platform, "platform folder").Select(file => file.Name));
        var platforms = CdnBuilder.KnownPlatforms.Where(platform => Directory.Exists(root + platform)).ToList();
        // Reported here because Run reports an empty platform list only when there is no folder
        // listing.
        if (platforms.Count == 0)
            check._failures.Add($"{folder}: no platform folder ({string.Join(", ", CdnBuilder.KnownPlatforms)})");
        check.Run(keys, now, "", platforms);
        return check._failures;
    }

    /// <summary>The failures of a CDN published at <paramref name="baseUrl"/>, whose release the version configuration names.</summary>
    public static List<string> RunPublished(string baseUrl, TrustedKeys keys, DateTimeOffset now)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // An unsuccessful status counts as an absent file, while a failed connection or a timeout
        // throws out of RunPublished.
        byte[]? Get(string url)
        {
            using var answer = http.GetAsync(url).GetAwaiter().GetResult();
            return answer.IsSuccessStatusCode ? answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult() : null;
        }
        var root = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        // Names under a release base are already full URLs and are fetched unchanged; the others
        // are resolved against the root.
        var check = new CdnFolderCheck(name => Get(name.Contains("://", StringComparison.Ordinal) ? name : root + name), null);
        var config = Get(root + CdnBuilder.VersionConfigFile);
        // The platform name is appended to this value without a separator, so a non-empty one has
        // to end with "/". When it is empty, the platforms are looked for at the root.
        var release = config == null ? "" : JsonUtil.DeserializeObject<JsonVersionConfig>(System.Text.Encoding.UTF8.GetString(config)).cdn;
        // Platforms are found by probing for their manifests, so one without a manifest is left
        // out, and Run reports a failure only if none has one.
        check.Run(keys, now, release.Length > 0 ? release : "", CdnBuilder.KnownPlatforms.Where(platform => Get(
            (release.Length > 0 ? release : root) + platform + "/" + ReleaseVerifier.ReleaseManifestFile) != null).ToList());
        return check._failures;
    }

    void Run(TrustedKeys keys, DateTimeOffset now, string releaseBase, IReadOnlyList<string> platforms)
    {
        if (_read(CdnBuilder.VersionConfigFile) is { } config)
            CheckManifest(Path.GetFileName(ReleaseSigner.ConfigManifestPath(CdnBuilder.VersionConfigFile)), ReleaseManifest.ConfigKind, "", keys, now,
                manifest => CheckFile(manifest, ReleaseVerifier.ConfigEntry, CdnBuilder.VersionConfigFile, config));
        else _failures.Add($"{CdnBuilder.VersionConfigFile}: missing");
        if (platforms.Count == 0 && _list == null)
            _failures.Add("no platform folder has a release manifest");
        foreach (var platform in platforms)
        {
            var folder = releaseBase + platform + "/";
            CheckManifest(folder + ReleaseVerifier.ReleaseManifestFile, ReleaseManifest.ReleaseKind, platform, keys, now, manifest =>
            {
                foreach (var path in manifest.Files.Keys)
                    CheckFile(manifest, path, folder + path, _read(folder + path));
                if (_list == null) return;
                foreach (var name in _list(platform))
                    if (!ReleaseSigner.IsSignatureFile(name) && !manifest.Files.ContainsKey(name))
                        _failures.Add($"{folder}{name}: not in the signed manifest");
            });
        }
    }

    /// <summary>
    /// The callback runs only once Verify has accepted the manifest, so a refused manifest adds one
    /// failure and none of its files are read.
    /// </summary>
    void CheckManifest(string name, string kind, string platform, TrustedKeys keys, DateTimeOffset now, Action<ReleaseManifest> checkFiles)
    {
        if (_read(name) is not { } bytes)
        {
            _failures.Add($"{name}: missing (the release is not signed)");
            return;
        }
        var signature = ReleaseVerifier.SignatureText(_read(name + ReleaseVerifier.SignatureSuffix));
        try
        {
            checkFiles(ReleaseVerifier.Verify(bytes, signature, keys, kind, platform, now, TimeSpan.Zero, installed: null));
        }
        catch (ManifestRefusedException e)
        {
            _failures.Add($"{name}: {e.Message}");
        }
    }

    void CheckFile(ReleaseManifest manifest, string path, string shown, byte[]? bytes)
    {
        // CheckBytes returns null when the bytes match the manifest's entry, otherwise the text of
        // the fault.
        if (bytes == null) _failures.Add($"{shown}: missing");
        else if (ReleaseVerifier.CheckBytes(manifest, path, bytes) is { } fault) _failures.Add($"{shown}: {fault}");
    }
}
