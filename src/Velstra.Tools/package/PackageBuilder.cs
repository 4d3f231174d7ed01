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
        CheckApkApart(request);
        var output = OutputMarker.Claim(request.Output, "package", request.Force);
        var cache = request.Cache is null ? null : new PackageCache(request.Cache);
        if (cache is not null) CheckCacheApart(request, cache.Folder);
        var previous = cache?.Take(output);
        var record = new PackageRecord(output, BuildStamp.ToolsId, cache?.FileSystemNow() ?? long.MinValue);
        CheckConfig(request.Config, previous, record);
        var updateScreen = UpdateScreen(request, content, previous, record);

        var scratch = cache is null ? Path.Combine(Path.GetTempPath(), "velstra-package-" + Guid.NewGuid().ToString("N")) : null;
        try
        {
            // The data tree is what the client's data path holds after unpacking; its root folder names its groups "data_N".
            var data = cache?.DataFolder ?? Path.Combine(scratch!, "data") + "/";
            var dataFiles = content.Where(file => file.Name != UpdateScreenBundle).Append(updateScreen).ToList();
            var md5s = SyncDataTree(dataFiles, data, previous, record, context);
            WriteLocalLists(dataFiles, data, record, request.Version, md5s);

            var archives = PackArchives.Plan(data, PackFolder);
            CheckInstalledContent(archives.SelectMany(archive => archive.Entries.Select(entry => entry.Entry)).ToList(), request.Content);
            var files = PackageFiles(request, data, md5s, resources, archives);
            var written = previous is null
                ? WriteStaged(request, files, archives, record, context)
                : Update(request, output, files, archives, previous, record, context);
            cache?.Save(record);
            context.Info($"package {request.Output}: version {request.Version}, {md5s.Count} files in {archives.Count} pack archive(s)"
                + (request.TrustedKeys != null ? ", updates verified" : ", updates not verified")
                + (request.Apk != null ? $", APK {request.Apk}" : "")
                + (previous is null ? "" : $"; {written} of {files.Count} package files rewritten"));
        }
        finally
        {
            if (scratch is not null && Directory.Exists(scratch))
                Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>A file of the package's asset folder: its name there, a key of its content, and how to write it.</summary>
    private sealed record PackageFile(string Name, string Key, Action<Stream> Write);

    private static List<PackageFile> PackageFiles(
        PackageRequest request, string data, IReadOnlyDictionary<string, string> md5s, ContentFile? resources, List<PackArchives.Planned> archives)
    {
        // The loose files are the data tree itself, since a desktop player's data path is its asset folder.
        var files = md5s.Select(pair => new PackageFile(pair.Key, pair.Value, CopyOf(data + pair.Key))).ToList();
        files.Add(new PackageFile(ConfigFile, Util.md5file(request.Config), CopyOf(request.Config)));
        if (request.TrustedKeys != null)
            files.Add(TextFile(PackageLayout.TrustedKeysFile, request.TrustedKeys));
        if (resources != null)
            files.Add(new PackageFile(Resources.BundleFileName, Util.md5file(resources.FullPath), CopyOf(resources.FullPath)));
        files.AddRange(archives.Select(archive => new PackageFile(archive.Name, archive.Key(md5s), archive.Write)));
        files.Add(TextFile(PackFileList.FileName, PackFileList.Format(archives.Select(archive => new PackFileListEntry(archive.Name, archive.Length)))));
        return files;
    }

    private static Action<Stream> CopyOf(string path) => output =>
    {
        using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16, FileOptions.SequentialScan);
        source.CopyTo(output);
    };

    private static PackageFile TextFile(string name, string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        return new PackageFile(name, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), output => output.Write(bytes));
    }

    /// <summary>A new package folder, staged beside the output and moved in whole; returns the files written.</summary>
    private static int WriteStaged(PackageRequest request, List<PackageFile> files, List<PackArchives.Planned> archives, PackageRecord record, ToolContext context)
    {
        using var stage = new StagedFolder(request.Output, "package", request.Force);
        var assets = stage.Folder + AssetFolder;
        context.WithProgress("package files", files.Count, step =>
        {
            foreach (var file in files)
            {
                var target = assets + file.Name;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using (var stream = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1 << 16))
                    file.Write(stream);
                record.Files[file.Name] = file.Key;
                step(1);
            }
        });
        if (request.Apk != null)
            WriteApk(request.Apk, assets, files, archives, null, record);
        stage.Commit();
        return files.Count;
    }

    /// <summary>
    /// The package folder that <paramref name="previous"/> describes, brought up to date in place: each file whose
    /// key changed replaced on its own (atomically), files no longer part of it removed. Returns the files written.
    /// </summary>
    private static int Update(
        PackageRequest request, string output, List<PackageFile> files, List<PackArchives.Planned> archives, PackageRecord previous, PackageRecord record, ToolContext context)
    {
        var assets = Path.Combine(output, AssetFolder);
        int written = 0;
        context.WithProgress("package files", files.Count, step =>
        {
            foreach (var file in files)
            {
                var target = assets + file.Name;
                if (!previous.Files.TryGetValue(file.Name, out var key) || key != file.Key || !File.Exists(target))
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    AtomicFile.Write(target, file.Write);
                    written++;
                }
                record.Files[file.Name] = file.Key;
                step(1);
            }
        });
        var kept = files.Select(file => AssetFolder + file.Name).Append(OutputMarker.FileName("package")).ToHashSet(StringComparer.Ordinal);
        ContentFolder.RemoveAllBut(output, kept);
        if (request.Apk != null)
            WriteApk(request.Apk, assets, files, archives, previous, record);
        return written;
    }

    private static bool IsPackageFileName(string name) =>
        name.StartsWith(PackFolder, StringComparison.Ordinal) || name.StartsWith("config/", StringComparison.Ordinal) || name == PackFileList.FileName;

    private static bool IsLocalList(string name) => name == AppConst.UpdatefilelistName || name == AppConst.VersionFileName;

    // Grouping leaves ".manifest" and ".meta" files out of the archives, so the package does not carry them at all.
    private static bool IsSkippedByGrouping(string name) => Path.GetExtension(name) is ".manifest" or ".meta";

    // The client's own strict reader: a configuration it would refuse stops the build, not the game. One that
    // passed at the last run is not read again.
    private static void CheckConfig(string path, PackageRecord? previous, PackageRecord record)
    {
        string md5;
        try { md5 = Util.md5file(path); }
        catch (IOException e)
        {
            throw new ToolInputException($"cannot read configuration \"{path}\": {e.Message}", e);
        }
        if (md5 != previous?.ConfigMd5) CheckConfig(path);
        record.ConfigMd5 = md5;
    }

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

    private static ContentFile UpdateScreen(PackageRequest request, List<ContentFile> content, PackageRecord? previous, PackageRecord record)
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
        var md5 = ContentFolder.Describe(chosen).md5!;
        if (md5 != previous?.UpdateScreenMd5) RequireUpdateView(chosen.FullPath);
        record.UpdateScreenMd5 = md5;
        return chosen;
    }

    // The client shows the asset "updateview" of this bundle; a package without it would boot without an update screen.
    private static void RequireUpdateView(string path)
    {
        bool holds = AssetBundle.FileContains(path, UpdateViewAsset)
            ?? throw new ToolInputException($"update-screen bundle \"{path}\" is not a valid asset bundle");
        if (!holds) throw new ToolInputException($"update-screen bundle \"{path}\" holds no asset \"{UpdateViewAsset}\"");
    }

    /// <summary>
    /// Makes the data tree at <paramref name="data"/> hold exactly <paramref name="files"/>: a file whose source has
    /// the size and time the last run recorded keeps its copy and its digest, the others are copied and hashed, and
    /// files no longer among them go. Returns each file's MD5 by name, in name order.
    /// </summary>
    private static SortedDictionary<string, string> SyncDataTree(
        IReadOnlyList<ContentFile> files, string data, PackageRecord? previous, PackageRecord record, ToolContext context)
    {
        var md5s = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var total = files.Sum(file => new FileInfo(file.FullPath).Length);
        context.WithProgress("data tree", total, step =>
        {
            foreach (var file in files)
            {
                var source = new FileInfo(file.FullPath);
                var target = data + file.Name;
                var entry = previous?.Unchanged(file.Name, source);
                if (entry is null || !File.Exists(target) || new FileInfo(target).Length != source.Length)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Copy(file.FullPath, target, overwrite: true);
                    var described = ContentFolder.Describe(new ContentFile(file.Name, target));
                    entry = new PackageRecord.DataFile(source.Length, source.LastWriteTimeUtc.Ticks, described.md5!, described.size);
                }
                record.Data[file.Name] = entry;
                md5s[file.Name] = entry.Md5;
                step(source.Length);
            }
        });
        var kept = files.Select(file => file.Name).Concat([AppConst.UpdatefilelistName, AppConst.VersionFileName]).ToHashSet(StringComparer.Ordinal);
        ContentFolder.RemoveAllBut(data, kept);
        return md5s;
    }

    /// <summary>Writes the data tree's own lists, "upd_files.json" and "version.json", and adds their digests to <paramref name="md5s"/>.</summary>
    private static void WriteLocalLists(IReadOnlyList<ContentFile> files, string data, PackageRecord record, ReleaseVersion version, IDictionary<string, string> md5s)
    {
        var map = new Dictionary<string, FileData>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var entry = record.Data[file.Name];
            map[file.Name] = new FileData(file.Name, entry.Md5, entry.Size, 1);
        }
        FileList.WriteFile(data + AppConst.UpdatefilelistName, map);
        VersionFile.Write(data + AppConst.VersionFileName, version.Big, version.Small);
        foreach (var list in new[] { AppConst.UpdatefilelistName, AppConst.VersionFileName })
            md5s[list] = Util.md5file(data + list);
    }

    /// <summary>Neither the cache nor the output may lie in the other or in an input.</summary>
    private static void CheckCacheApart(PackageRequest request, string cache)
    {
        (string What, string? Path)[] kept = [("the content folder", request.Content), ("--out", request.Output), ("--config", request.Config), ("--update-screen", request.UpdateScreen), ("--apk", request.Apk)];
        foreach (var (what, path) in kept)
            if (path != null && ContentFolder.Overlap(path, cache))
                throw new ToolInputException($"--cache \"{request.Cache}\" and {what} overlap; keep the cache elsewhere");
    }

    /// <summary>The files an Android package carries: the package files without the loose content, which unpacking makes.</summary>
    private static IEnumerable<string> ApkFiles(List<PackageFile> files, List<PackArchives.Planned> archives) =>
        archives.Select(archive => archive.Name)
            .Concat([PackFileList.FileName, ConfigFile, UpdateScreenBundle])
            .Concat(new[] { Resources.BundleFileName, PackageLayout.TrustedKeysFile }.Where(name => files.Any(file => file.Name == name)));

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

    private static void WriteApk(string apk, string assets, List<PackageFile> files, List<PackArchives.Planned> archives, PackageRecord? previous, PackageRecord record)
    {
        var keys = files.ToDictionary(file => file.Name, file => file.Key, StringComparer.Ordinal);
        var entries = ApkFiles(files, archives).Select(name => new ApkWriter.Entry("assets/" + name, assets + name, keys[name])).ToList();
        foreach (var entry in entries)
            if (previous is not null && previous.Crcs.TryGetValue(entry.Key, out var crc))
                record.Crcs[entry.Key] = crc;
        var target = Path.GetFullPath(apk);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        AtomicFile.Write(target, stream => ApkWriter.Write(stream, entries, record.Crcs));
    }
}
