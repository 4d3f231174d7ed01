using System.IO.Compression;
using Engine;
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.assets;

/// <summary>
/// A configured desktop with file logging and a shell scene with the asset bundle manager. Bundles are written
/// into the data path, each holding a template and a sprite under the same name; the manifest bundle
/// "StreamingAssets" lists the dependencies given to <see cref="Build"/>.
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    readonly ConfiguredDesktop _desktop;
    readonly ShellScene _scene;
    readonly byte[] _png;
    readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase) { AppConst.StreamingAssets };

    public readonly ResourceManager Resources;

    public BundleWorld(RuntimePlatform? platform = null)
    {
        _desktop = new ConfiguredDesktop(new JsonAppConfig { writeLog = true }, platform);
        YFileUtil.Init();
        _scene = new ShellScene();
        Resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        var texture = new Texture2D(2, 2);
        _png = texture.EncodeToPNG();
        Object.DestroyImmediate(texture);
    }

    public HeadlessPlayer Player => _scene.Player;

    public string DataPath => Util.DataPath;

    /// <summary>Writes every bundle of <paramref name="dependencies"/> (real path → direct dependencies) and the manifest, then initialises the manager.</summary>
    public void Build(Dictionary<string, string[]> dependencies, params string[] missing)
    {
        foreach (var bundle in dependencies.Keys.Where(b => !missing.Contains(b))) WriteBundle(bundle);
        var manifest = new AssetBundleWriter(AppConst.StreamingAssets);
        manifest.AddManifest(dependencies);
        manifest.Save(DataPath + AppConst.StreamingAssets);
        bool ready = false;
        Resources.Initialize(AppConst.StreamingAssets, () => ready = true);
        Assert.True(Player.RunUntilReal(() => ready));
        Assert.NotNull(Resources.m_AssetBundleManifest);
    }

    /// <summary>A bundle holding the template "item" (named after the bundle) and the sprite "item".</summary>
    public void WriteBundle(string realPath)
    {
        _names.Add(realPath);
        var writer = new AssetBundleWriter(realPath);
        var root = new GameObject(Path.GetFileNameWithoutExtension(realPath));
        writer.AddPrefab("item.prefab", ObjectTreeWriter.WriteTemplate(root, "item.prefab"));
        Object.DestroyImmediate(root);
        writer.AddTexture("item.png", _png);
        Directory.CreateDirectory(Path.GetDirectoryName(DataPath + realPath)!);
        writer.Save(DataPath + realPath);
    }

    /// <summary>Moves a written bundle from the data path into the Android package's asset folder.</summary>
    public void MoveIntoPackage(string realPath)
    {
        using (var zip = ZipFile.Open(_desktop.Folder.Combine("game.apk"), ZipArchiveMode.Update))
            zip.CreateEntryFromFile(DataPath + realPath, "assets/" + realPath);
        File.Delete(DataPath + realPath);
    }

    public int Count(string realPath) =>
        Resources.m_LoadedAssetBundles.TryGetValue(realPath, out var info) ? info.m_ReferencedCount : -1;

    public void RunUntil(Func<bool> condition) => Assert.True(Player.RunUntilReal(condition), "timed out");

    public IReadOnlyList<string> LoadLog
    {
        get
        {
            using var stream = new FileStream(YFileUtil.loadLogFilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
    }

    /// <summary>The load log's lines of one kind, without their times.</summary>
    public IReadOnlyList<string> LogLines(string tag) =>
        LoadLog.Where(l => l.Contains(tag, StringComparison.Ordinal) && !l.Contains("file = " + AppConst.StreamingAssets, StringComparison.Ordinal))
            .Select(l => System.Text.RegularExpressions.Regex.Replace(l, ",time = [0-9.E+-]+", ""))
            .ToList();

    public void Dispose()
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles().Where(b => _names.Contains(b.name))) bundle.Unload(true);
        _scene.Dispose();
        _desktop.Dispose();
    }
}
