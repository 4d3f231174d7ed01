using Engine;

namespace Velstra.Tests.Fixtures;

/// <summary>
/// A desktop package in a temp folder as the running application (data path = its "StreamingAssets/"), with a
/// configuration; restores the default platform, no configuration and fresh log files on dispose.
/// </summary>
public sealed class ConfiguredDesktop : IDisposable
{
    public readonly TempFolder Folder = new();

    public ConfiguredDesktop(JsonAppConfig? config = null, RuntimePlatform? platform = null)
    {
        string package = Folder.Path;
        if (platform == RuntimePlatform.Android)
        {
            package = Folder.Combine("game.apk");
            System.IO.Compression.ZipFile.Open(package, System.IO.Compression.ZipArchiveMode.Create).Dispose();
        }
        Application.Configure(new PlatformOptions { Platform = platform, PackagePath = package, PersistentPath = Folder.Combine("persistent") });
        AppConst.appConfig = config;
        YFileUtil.Reset();
    }

    public string LogFolder => Util.DataPath + "log/";

    public void Dispose()
    {
        YFileUtil.Reset();
        AppConst.appConfig = null;
        DefaultPlatform.Restore();
        Folder.Dispose();
    }
}
