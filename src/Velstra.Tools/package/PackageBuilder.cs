using System.IO.Compression;
using Engine;

namespace Velstra.Tools;

/// <summary>
/// Builds a desktop package folder whose asset folder "StreamingAssets/" holds the package files (the configuration
/// "config/config.json", the trusted signing keys "config/trusted_keys.txt" when given, the update-screen bundle, the built-in resources "resources.rbnd", "files.txt" and the pack
/// archives under "pack/", which carry the content plus the local "upd_files.json" and "version.json") and the same
/// content as loose files, since a desktop player's data path is its asset folder. With an APK path, the package
/// files alone go into a zip below "assets/", as an Android package carries them (its data path is filled by
/// unpacking on first run).
/// </summary>
internal static class PackageBuilder
{
    const string UpdateScreenBundle = PackageLayout.UpdateScreenBundle;
    const string UpdateViewAsset = "updateview";
    const string ConfigFile = PackageLayout.ConfigFile;
    public const string PackFolder = "pack/";

    /// <summary>The desktop asset folder inside the package folder.</summary>
    public const string AssetFolder = AppConst.StreamingAssets + "/";

    public static void Build(PackageRequest request, ToolContext context)
    {
        var scanned = ContentFolder.Scan(request.Content, "content folder");
        ContentFolder.CheckOutputApart(request.Content, request.Output);
        if (scanned.FirstOrDefault(file => IsPackageFileName(file.Name)) is { } clash)
            throw new ToolInputException($"content file \"{clash.Name}\" would overwrite a package file (\"{PackFolder}\", \"config/\", \"{PackFileList.FileName}\")");
        var resources = scanned.FirstOrDefault(file => file.Name == Resources.BundleFileName);
        var content = scanned
            .Where(file => file != resources && !IsLocalList(file.Name) && !IsSkippedByGrouping(file.Name))
            .ToList();
        CheckConfig(request.Config);
        CheckApkApart(request);
        var updateScreen = UpdateScreen(request, content);

        var scratch = Path.Combine(Path.GetTempPath(), "velstra-package-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The data tree is what the client's data path holds after unpacking; its root folder names its groups "data_N".
            var data = Path.Combine(scratch, "data") + "/";
            var dataFiles = content.Where(file => file.Name != UpdateScreenBundle).Append(updateScreen).ToList();
            ContentCopy.CopyAll(dataFiles, data, context, "content");
            WriteLocalLists(dataFiles, data, request.Version, context);

            using var stage = new StagedFolder(request.Output, "package", request.Force);
            var assets = stage.Folder + AssetFolder;
            var loose = ContentFolder.Scan(data, "data tree");
            ContentCopy.CopyAll(loose, assets, context, "loose content");
            Directory.CreateDirectory(assets + "config");
            File.Copy(request.Config, assets + ConfigFile);
            if (request.TrustedKeys != null)
                File.WriteAllText(assets + PackageLayout.TrustedKeysFile, request.TrustedKeys);
            if (resources != null)
                File.Copy(resources.FullPath, assets + Resources.BundleFileName);
            var unpacked = new List<string>();
            var archives = PackArchives.Write(data, assets, PackFolder, context, unpacked);
            CheckInstalledContent(unpacked, request.Content);
            File.WriteAllText(assets + PackFileList.FileName, PackFileList.Format(archives));
            var packageFiles = archives.Select(archive => archive.Path)
                .Concat([PackFileList.FileName, ConfigFile, UpdateScreenBundle])
                .Concat(resources != null ? [Resources.BundleFileName] : Array.Empty<string>())
                .Concat(request.TrustedKeys != null ? [PackageLayout.TrustedKeysFile] : Array.Empty<string>());
            if (request.Apk != null)
                WriteApk(request.Apk, assets, packageFiles);
            stage.Commit();
            context.Info($"package {request.Output}: version {request.Version}, {loose.Count} files in {archives.Count} pack archive(s)"
                + (request.TrustedKeys != null ? ", updates verified" : ", updates not verified")
                + (request.Apk != null ? $", APK {request.Apk}" : ""));
        }
        finally
        {
            if (Directory.Exists(scratch))
                Directory.Delete(scratch, recursive: true);
        }
    }

    private static bool IsPackageFileName(string name) =>
        name.StartsWith(PackFolder, StringComparison.Ordinal) || name.StartsWith("config/", StringComparison.Ordinal) || name == PackFileList.FileName;

    private static bool IsLocalList(string name) => name == AppConst.UpdatefilelistName || name == AppConst.VersionFileName;

    // Grouping leaves ".manifest" and ".meta" files out of the archives, so the package does not carry them at all.
    private static bool IsSkippedByGrouping(string name) => Path.GetExtension(name) is ".manifest" or ".meta";

    // The client's own strict reader: a configuration it would refuse stops the build, not the game.
    private static void CheckConfig(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolInputException($"cannot read configuration \"{path}\": {e.Message}", e);
        }
        if (JsonAppConfig.Parse(text, out var reason) is null)
            throw new ToolInputException($"configuration \"{path}\" would be refused by the client: {reason}");
    }

    /// <summary>
    /// The client skips unpacking only when the data path holds "upd_files.json" and a folder "lua/"; without
    /// them in the archives it would unpack the package again at every start.
    /// </summary>
    internal static void CheckInstalledContent(IReadOnlyCollection<string> unpackedEntries, string content)
    {
        if (!unpackedEntries.Contains(AppConst.UpdatefilelistName))
            throw new ToolInputException($"the pack archives hold no \"{AppConst.UpdatefilelistName}\"; the client would unpack them again on every start");
        if (!unpackedEntries.Any(entry => entry.StartsWith(AppConst.LuaAssetsDir, StringComparison.Ordinal)))
            throw new ToolInputException($"content folder \"{content}\" has no script under \"{AppConst.LuaAssetsDir}\"; the client would unpack it again on every start");
    }

    private static ContentFile UpdateScreen(PackageRequest request, List<ContentFile> content)
    {
        ContentFile chosen;
        if (request.UpdateScreen != null)
        {
            if (!File.Exists(request.UpdateScreen))
                throw new ToolInputException($"update-screen bundle \"{request.UpdateScreen}\" does not exist");
            chosen = new ContentFile(UpdateScreenBundle, Path.GetFullPath(request.UpdateScreen));
        }
        else
        {
            chosen = content.FirstOrDefault(file => file.Name == UpdateScreenBundle)
                ?? throw new ToolInputException($"no update-screen bundle: put \"{UpdateScreenBundle}\" in the content folder or pass --update-screen");
        }
        RequireUpdateView(chosen.FullPath);
        return chosen;
    }

    // The client shows the asset "updateview" of this bundle; a package without it would boot without an update screen.
    private static void RequireUpdateView(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path)
            ?? throw new ToolInputException($"update-screen bundle \"{path}\" is not a valid asset bundle");
        try
        {
            if (!bundle.Contains(UpdateViewAsset))
                throw new ToolInputException($"update-screen bundle \"{path}\" holds no asset \"{UpdateViewAsset}\"");
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static void WriteLocalLists(IReadOnlyList<ContentFile> files, string data, ReleaseVersion version, ToolContext context)
    {
        var map = new Dictionary<string, FileData>(StringComparer.Ordinal);
        context.WithProgress("checksums", files.Count, step =>
        {
            foreach (var file in files)
            {
                var entry = ContentFolder.Describe(new ContentFile(file.Name, data + file.Name));
                map[file.Name] = new FileData(entry.abName!, entry.md5!, entry.size, 1);
                step(1);
            }
        });
        FileList.WriteFile(data + AppConst.UpdatefilelistName, map);
        VersionFile.Write(data + AppConst.VersionFileName, version.Big, version.Small);
    }

    /// <summary>The zip must not replace an input, nor go into the output folder that the staged package replaces.</summary>
    private static void CheckApkApart(PackageRequest request)
    {
        if (request.Apk is not { } apk)
            return;
        (string What, string? Path)[] kept = [("the content folder", request.Content), ("--out", request.Output), ("--config", request.Config), ("--update-screen", request.UpdateScreen)];
        foreach (var (what, path) in kept)
            if (path != null && ContentFolder.Overlap(path, apk))
                throw new ToolInputException($"--apk \"{apk}\" would overwrite or lie inside {what}; write it elsewhere");
    }

    private static void WriteApk(string apk, string assets, IEnumerable<string> packageFiles)
    {
        var target = Path.GetFullPath(apk);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        AtomicFile.Write(target, stream =>
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
            foreach (var name in packageFiles)
                zip.CreateEntryFromFile(assets + name, "assets/" + name, CompressionLevel.NoCompression);
        });
    }
}
