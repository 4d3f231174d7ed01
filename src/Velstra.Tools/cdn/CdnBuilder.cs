namespace Velstra.Tools;

/// <summary>
/// Builds a CDN folder: per platform folder the content files, "version.json", "upd_files.json" (every file) and
/// "necessary_file_list.json"; at the top the version-configuration answer that the development server serves.
/// Signed, each platform folder also holds its release manifest and the configuration its own, each with a
/// detached signature.
/// </summary>
internal static class CdnBuilder
{
    /// <summary>The version-configuration answer in the CDN folder (and what <c>serve-cdn</c> answers with).</summary>
    public const string VersionConfigFile = "version_config.json";

    public static readonly string[] KnownPlatforms = ["android", "ios"];

    /// <summary>Whether <paramref name="root"/> looks like a CDN folder this builder makes: a platform folder with its version file.</summary>
    public static bool HoldsLayout(string root) =>
        KnownPlatforms.Any(platform => File.Exists(Path.Combine(root, platform, AppConst.VersionFileName)));

    /// <summary>Why <paramref name="root"/> is not a CDN folder, in a line for the user.</summary>
    public static string NoLayout(string root) =>
        $"\"{root}\" holds no CDN layout (no {string.Join(" or ", KnownPlatforms.Select(p => p + "/" + AppConst.VersionFileName))}; the cdn command builds one)";

    public static void Build(CdnRequest request, ToolContext context)
    {
        foreach (var platform in request.Platforms)
        {
            if (!KnownPlatforms.Contains(platform))
                throw new ToolInputException($"platform \"{platform}\" is not one of: {string.Join(", ", KnownPlatforms)}");
        }
        var rule = new NecessaryRule(request.NecessaryPatterns);
        ContentFolder.CheckOutputApart(request.Content, request.Output);
        var files = ContentFolder.Scan(request.Content, "content folder").Where(file => !IsListFile(file.Name) && !IsPackageOnly(file.Name)).ToList();
        if (files.Count == 0)
            throw new ToolInputException($"content folder \"{request.Content}\" holds no files");
        rule.CheckEveryPatternMatches(files);

        var entries = new List<JsonAbInfo>(files.Count);
        context.WithProgress("checksums", files.Count, step =>
        {
            foreach (var file in files)
            {
                entries.Add(ContentFolder.Describe(file));
                step(1);
            }
        });
        var necessary = entries.Where(entry => rule.IsNecessary(entry.abName!)).ToList();

        var now = DateTimeOffset.UtcNow;
        using var stage = new StagedFolder(request.Output, "cdn", request.Force);
        foreach (var platform in request.Platforms.Distinct())
        {
            var folder = stage.Folder + platform + "/";
            ContentCopy.CopyAll(files, folder, context, $"{platform}: copy");
            File.WriteAllText(folder + AppConst.UpdatefilelistName, JsonUtil.SerializeObject(entries));
            File.WriteAllText(folder + AppConst.NecessaryfilelistName, JsonUtil.SerializeObject(necessary));
            File.WriteAllText(folder + AppConst.VersionFileName,
                new JsonVersionConfig { version_big = request.Version.Big, version_small = request.Version.Small }.ToJson());
            if (request.Signing is { } signing)
                ReleaseSigner.SignPlatform(folder, platform, request.Version, signing, now);
        }
        File.WriteAllText(stage.Folder + VersionConfigFile, new JsonVersionConfig
        {
            version_big = request.Version.Big,
            version_small = request.Version.Small,
            cdn = request.CdnUrl,
            cdn_back = request.CdnBack,
            rollback = request.Rollback,
        }.ToJson());
        if (request.Signing is { } configSigning)
            ReleaseSigner.SignConfig(stage.Folder + VersionConfigFile, request.Version, configSigning, now);
        stage.Commit();
        context.Info($"CDN folder {request.Output}: version {request.Version}, {entries.Count} files ({necessary.Count} necessary) for {string.Join(", ", request.Platforms.Distinct())}"
            + (request.Signing is { } signed ? $", signed until {now + signed.Lifetime:u}" + (signed.Rollback ? " as a rollback" : "") : ", unsigned"));
    }

    // Built-in resources are read from the package asset folder only, so the CDN cannot update them.
    private static bool IsPackageOnly(string name) => name == Engine.Resources.BundleFileName;

    private static bool IsListFile(string name) =>
        ReleaseSigner.IsSignatureFile(name) || name == AppConst.UpdatefilelistName || name == AppConst.NecessaryfilelistName || name == AppConst.VersionFileName;
}
