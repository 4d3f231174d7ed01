using System.Security.Cryptography;
using Engine;
using Velstra.Tests.Fixtures;
using Velstra.Tools;
using Object = Engine.Object;

namespace Velstra.Tests.download;

/// <summary>
/// A configured desktop with file logging, a shell scene with the download manager, the silent downloader and
/// the asset bundle manager, and a development CDN on loopback serving the folder <see cref="Cdn"/>.
/// </summary>
internal sealed class DownloadWorld : IDisposable
{
    readonly ConfiguredDesktop _desktop = new(new JsonAppConfig { writeLog = true });
    readonly ShellScene _scene;
    readonly List<DevCdnServer> _servers = new();
    readonly List<AssetBundle> _bundles = new();

    public readonly ThreadManager Threads;
    public readonly SDLManager Silence;
    public readonly ResourceManager Resources;
    public readonly string Cdn;

    public DownloadWorld()
    {
        YFileUtil.Init();
        _scene = new ShellScene();
        Cdn = _desktop.Folder.Combine("cdn") + "/";
        Directory.CreateDirectory(Cdn);
        Threads = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        Resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        Silence = AppFacade.Instance.AddManager<SDLManager>(ManagerName.Silence);
        Server = StartServer();
        Player.RunFrame();
    }

    public HeadlessPlayer Player => _scene.Player;

    /// <summary>The first server; more can be started on the same folder with faults of their own.</summary>
    public DevCdnServer Server { get; }

    public string DataPath => Util.DataPath;

    public DevCdnServer StartServer(int seed = 1)
    {
        var server = DevCdnServer.StartAsync(Cdn, 0, seed).GetAwaiter().GetResult();
        _servers.Add(server);
        return server;
    }

    public static string Url(DevCdnServer server, string name) => new Uri(server.BaseUrl, name).ToString();

    public string Url(string name) => Url(Server, name);

    /// <summary>Writes a served file of <paramref name="length"/> seeded random bytes and returns them.</summary>
    public byte[] Serve(string name, int length, int seed = 0)
    {
        var bytes = new byte[length];
        new System.Random(seed == 0 ? name.GetHashCode() : seed).NextBytes(bytes);
        Write(Cdn + name, bytes);
        return bytes;
    }

    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static int KiB(int bytes) => Util.SizeInKiB(bytes);

    /// <summary>Serves the file and adds it to the silent downloader with its true size and checksum.</summary>
    public byte[] AddPending(string name, int length, bool necessary = false, DevCdnServer? server = null)
    {
        var bytes = Serve(name, length);
        Silence.AddDownLoadFile(Url(server ?? Server, name), name, KiB(length), Md5(bytes), necessary);
        return bytes;
    }

    /// <summary>Gives the asset bundle manager a manifest with these direct dependencies.</summary>
    public void SetManifest(Dictionary<string, string[]> dependencies)
    {
        var writer = new AssetBundleWriter("StreamingAssets");
        writer.AddManifest(dependencies);
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
        _bundles.Add(bundle);
        Resources.m_AssetBundleManifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
    }

    public IReadOnlyList<string> UpdateLog => ReadLog(YFileUtil.updateLogFilePath);

    public IReadOnlyList<string> LoadLog => ReadLog(YFileUtil.loadLogFilePath);

    static IReadOnlyList<string> ReadLog(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Requests the servers answered for this file, oldest first.</summary>
    public IReadOnlyList<AccessLogEntry> Requests(string name) =>
        _servers.SelectMany(s => s.AccessLog).Where(e => e.Target.Split('?')[0] == "/" + name).OrderBy(e => e.Time).ToList();

    /// <summary>Runs frames until no file is pending (bounded in real time).</summary>
    public void RunUntilIdle(double timeoutSeconds = 20) =>
        Assert.True(Player.RunUntilReal(() => Silence.GetDownLoadCount() == 0, timeoutSeconds),
            "still pending: " + string.Join(", ", Silence.silence_data_list.Keys.Take(10)));

    public void Dispose()
    {
        Object.DestroyImmediate(Threads);
        foreach (var server in _servers) server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var bundle in _bundles) bundle.Unload(true);
        _scene.Dispose();
        _desktop.Dispose();
    }
}
