using System.Security.Cryptography;
using System.Text;
using Engine;
using Velstra.Tests.Fixtures;
using Velstra.Tools;

namespace Velstra.Tests.hot_update;

/// <summary>
/// A desktop package (its data path is its asset folder) with a configuration, installed content and update-phase
/// scripts, a development CDN on loopback, and the real start-up: <see cref="Boot"/> creates every manager and the
/// game manager runs the boot to the hand-over. The update-phase script records each notification as
/// "name=body@time" in <c>UpdateManager.Notes</c>; "Main.lua" records its version in <c>MainRan</c>.
/// </summary>
internal sealed class UpdateWorld : IDisposable
{
    public const string ScriptBundle = "lua/lua.luac";

    readonly ConfiguredDesktop _desktop;
    readonly ShellScene _scene;
    readonly int _permission;
    readonly List<DevCdnServer> _servers = new();

    public readonly DevCdnServer Server;
    public readonly string Cdn;
    public readonly LogCapture Log = new(allThreads: true);

    public UpdateWorld(RuntimePlatform? platform = null, int permission = 0)
    {
        _desktop = new ConfiguredDesktop(platform: platform);
        _permission = PlayerPrefs.GetInt(AppConst.HotUpdateKey, 0);
        PlayerPrefs.SetInt(AppConst.HotUpdateKey, permission);
        _scene = new ShellScene();
        Cdn = _desktop.Folder.Combine("cdn") + "/";
        Directory.CreateDirectory(Cdn + "android");
        Server = StartServer();
        Config = new JsonAppConfig { isUpdate = true, cdn_url_strformat = Server.BaseUrl + "version_config?channel={0}&big={1}&small={2}" };
    }

    /// <summary>Another server of the same CDN folder (a backup CDN), stopped with the world.</summary>
    public DevCdnServer StartServer()
    {
        var server = DevCdnServer.StartAsync(Cdn, 0, _servers.Count + 1).GetAwaiter().GetResult();
        _servers.Add(server);
        return server;
    }

    /// <summary>Written to the package when <see cref="Boot"/> runs.</summary>
    public JsonAppConfig Config { get; set; }

    public HeadlessPlayer Player => _scene.Player;

    public string DataPath => Util.DataPath;

    public GameManager? Game => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    public SDLManager Silence => AppFacade.Instance.GetManager<SDLManager>(ManagerName.Silence)!;

    LuaManager? Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    public void Dispose()
    {
        AppConst.UpdateMode = true;
        AppConst.isDebug = true;
        HoUpdManager.freeSpace = DiskSpace.AvailableBytes;
        Log.Dispose();
        // Loaded bundles outlive the player; the next world must load its own.
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles()) bundle.Unload(true);
        _scene.Dispose();
        foreach (var server in _servers) server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        PlayerPrefs.SetInt(AppConst.HotUpdateKey, _permission);
        _desktop.Dispose();
    }

    /// <summary>Update-phase and main scripts of one version, as the script bundle the tools build.</summary>
    public static byte[] Scripts(string version)
    {
        var writer = new AssetBundleWriter(ScriptBundle);
        writer.AddText("UpdateManager.lua.bytes", Encoding.UTF8.GetBytes("""
            UpdateManager = { Notes = {} }
            function UpdateManager.Init(view) end
            function UpdateManager.GetMessage(name, body, kind)
              local note = name .. "=" .. tostring(body) .. (kind and (":" .. kind) or "")
              table.insert(UpdateManager.Notes, note .. "@" .. string.format("%.2f", Engine.Time.time))
            end
            """));
        writer.AddText("Main.lua.bytes", Encoding.UTF8.GetBytes($"function Main() MainRan = \"{version}\" end"));
        return Bytes(writer);
    }

    /// <summary>The bundle file the writer makes.</summary>
    public static byte[] Bytes(AssetBundleWriter writer)
    {
        var path = Path.GetTempFileName();
        try
        {
            writer.Save(path);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A bundle file of <paramref name="size"/> bytes of seeded content (only the CDN lists read it).</summary>
    public static byte[] Content(int size, int seed)
    {
        var bytes = new byte[size];
        new System.Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static byte[] Manifest()
    {
        var writer = new AssetBundleWriter(AppConst.StreamingAssets);
        writer.AddManifest(new Dictionary<string, string[]>());
        return Bytes(writer);
    }

    /// <summary>Installs files in the data path with their local list and version, as a finished earlier update leaves them.</summary>
    public void Install(string version, IReadOnlyDictionary<string, byte[]> files)
    {
        var map = new Dictionary<string, FileData>(StringComparer.Ordinal);
        foreach (var (name, bytes) in files)
        {
            Write(DataPath + name, bytes);
            map[name] = new FileData(name, Md5(bytes), Util.SizeInKiB(bytes.Length), 1);
        }
        Directory.CreateDirectory(DataPath + AppConst.LuaAssetsDir);
        FileList.WriteFile(DataPath + AppConst.UpdatefilelistName, map);
        var (big, small) = Numbers(version);
        VersionFile.Write(DataPath + AppConst.VersionFileName, big, small);
    }

    /// <summary>Publishes one version on the CDN: the files, the full list, the necessary list and "version.json".</summary>
    public void Publish(string version, IReadOnlyDictionary<string, byte[]> files, params string[] necessary)
    {
        var entries = new List<JsonAbInfo>();
        foreach (var (name, bytes) in files)
        {
            Write(Cdn + "android/" + name, bytes);
            entries.Add(new JsonAbInfo { abName = name, md5 = Md5(bytes), size = Util.SizeInKiB(bytes.Length) });
        }
        File.WriteAllText(Cdn + "android/" + AppConst.UpdatefilelistName, JsonUtil.SerializeObject(entries));
        File.WriteAllText(Cdn + "android/" + AppConst.NecessaryfilelistName, JsonUtil.SerializeObject(entries.Where(e => necessary.Contains(e.abName)).ToList()));
        var (big, small) = Numbers(version);
        File.WriteAllText(Cdn + "android/" + AppConst.VersionFileName, new JsonVersionConfig { version_big = big, version_small = small }.ToJson());
    }

    /// <summary>The answer of the version configuration.</summary>
    public void AnswerVersionConfig(JsonVersionConfig answer) => File.WriteAllText(Cdn + "version_config.json", answer.ToJson());

    /// <summary>Makes the package trust <paramref name="key"/>'s signatures.</summary>
    public void Trust(NSec.Cryptography.Key key) =>
        AddToPackage(PackageLayout.TrustedKeysFile, Encoding.UTF8.GetBytes(SigningKeys.PublicKeyLine(key.PublicKey.Export(NSec.Cryptography.KeyBlobFormat.RawPublicKey)) + "\n"));

    /// <summary>
    /// Signs what the CDN holds now, as the release tools do: a release manifest of every file of "android/" and a
    /// manifest of the version configuration (written first when there is none).
    /// </summary>
    public void Sign(NSec.Cryptography.Key key, string version, Action<ReleaseManifest>? change = null)
    {
        if (!File.Exists(Cdn + "version_config.json")) AnswerVersionConfig(new JsonVersionConfig { cdn = Server.BaseUrl.ToString() });
        var (big, small) = Numbers(version);
        var release = new ReleaseManifest
        {
            Kind = ReleaseManifest.ReleaseKind, Platform = "android", VersionBig = big, VersionSmall = small,
            Created = DateTimeOffset.UtcNow, Expires = DateTimeOffset.UtcNow.AddDays(30)
        };
        foreach (var path in Directory.EnumerateFiles(Cdn + "android", "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(Cdn + "android", path).Replace('\\', '/');
            if (name == ReleaseVerifier.ReleaseManifestFile || name.EndsWith(ReleaseVerifier.SignatureSuffix, StringComparison.Ordinal)) continue;
            var bytes = File.ReadAllBytes(path);
            release.Files[name] = new ManifestEntry(SHA256.HashData(bytes), bytes.Length);
        }
        var config = new ReleaseManifest
        {
            Kind = ReleaseManifest.ConfigKind, VersionBig = big, VersionSmall = small,
            Created = release.Created, Expires = release.Expires
        };
        var configBytes = File.ReadAllBytes(Cdn + "version_config.json");
        config.Files[ReleaseVerifier.ConfigEntry] = new ManifestEntry(SHA256.HashData(configBytes), configBytes.Length);
        change?.Invoke(release);
        change?.Invoke(config);
        WriteSigned(Cdn + "android/" + ReleaseVerifier.ReleaseManifestFile, release, key);
        WriteSigned(Cdn + "version_config" + ReleaseVerifier.ConfigManifestSuffix, config, key);
    }

    static void WriteSigned(string path, ReleaseManifest manifest, NSec.Cryptography.Key key)
    {
        var bytes = manifest.Encode();
        File.WriteAllBytes(path, bytes);
        File.WriteAllText(path + ReleaseVerifier.SignatureSuffix, SigningKeys.Sign(bytes, [key]));
    }

    /// <summary>Writes the configuration and runs the start-up; the boot goes on over the next frames.</summary>
    public void Boot()
    {
        AddToPackage(GameManager.ConfigFile, Encoding.UTF8.GetBytes(Config.ToJson()));
        AppFacade.Instance.StartUp();
    }

    /// <summary>A file of the package: an entry below "assets/" of the zip on Android, else a file of its asset folder.</summary>
    public void AddToPackage(string name, byte[] bytes)
    {
        if (Application.platform != RuntimePlatform.Android)
        {
            Write(Util.AppContentPath() + name, bytes);
            return;
        }
        using var zip = System.IO.Compression.ZipFile.Open(_desktop.Folder.Combine("game.apk"), System.IO.Compression.ZipArchiveMode.Update);
        zip.GetEntry("assets/" + name)?.Delete();
        using var entry = zip.CreateEntry("assets/" + name).Open();
        entry.Write(bytes);
    }

    /// <summary>A pack archive holding <paramref name="files"/> under their names.</summary>
    public static byte[] PackArchive(IReadOnlyDictionary<string, byte[]> files)
    {
        var stream = new MemoryStream();
        using (var writer = new PackArchiveWriter(stream))
            foreach (var (name, bytes) in files) writer.Append(name, bytes);
        return stream.ToArray();
    }

    public bool RunUntil(Func<bool> condition, double seconds = 20) => Player.RunUntilReal(condition, seconds);

    public string? MainRan => Lua?.lua is { IsDisposed: false } lua ? lua["MainRan"] as string : null;

    /// <summary>The notifications the update-phase script received, "name=body" without their times.</summary>
    public string[] Notes() => TimedNotes().Select(note => note[..note.LastIndexOf('@')]).ToArray();

    public string[] TimedNotes()
    {
        var lua = Lua!.lua!;
        lua.DoString("NotesText = table.concat(UpdateManager and UpdateManager.Notes or {}, '\\n')");
        return ((string)lua["NotesText"]!).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The CDN requests so far, as paths without their query.</summary>
    public string[] Requests() => Server.AccessLog.Select(entry => entry.Target.Split('?')[0]).ToArray();

    public string[] UpdateLog()
    {
        var path = YFileUtil.updateLogFilePath;
        if (path.Length == 0 || !File.Exists(path)) return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n');
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    static (int, int) Numbers(string version)
    {
        var parts = version.Split('.');
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
