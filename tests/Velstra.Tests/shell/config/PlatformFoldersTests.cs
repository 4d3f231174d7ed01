/*
 * Checks how folders and URLs are derived for each platform. PlatformFoldersTests builds
 * PlatformFolders directly from fixed paths, so its rules are tested as text without touching the
 * disk. EmulatedPlatformFolderTests goes through Application.Configure and then reads the static
 * Util and AppConst members, which do create some cache folders. That second route changes
 * process-wide state, which has to be put back after each test.
 */
using System.IO.Compression;
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.shell.config;

public sealed class PlatformFoldersTests
{
    const string App = "/pkg/Game_Data";
    const string Assets = "/pkg/Game_Data/StreamingAssets";
    const string Phone = "/phone/files";
    /// <summary>
    /// Backslashes are used on purpose: the editor rows expect
    /// C:/work/proj/Assets/StreamingAssets/, which shows that separators are converted.
    /// </summary>
    const string Cwd = @"C:\work\proj";

    /// <summary>
    /// PackageWritable is left at its default here; the test that needs a read-only package builds
    /// its own instance.
    /// </summary>
    static PlatformFolders On(RuntimePlatform platform) => new(platform, App, Assets, Phone, Cwd);

    // platform, data path, package content path, relative URL, relative file path
    public static TheoryData<RuntimePlatform, string, string, string, string> Rules => new()
    {
        { RuntimePlatform.Android, "/phone/files/velstra/", "jar:file:///pkg/Game_Data!/assets/", "file:///phone/files/velstra/", "/phone/files/velstra/" },
        { RuntimePlatform.IPhonePlayer, "/phone/files/velstra/", "/pkg/Game_Data/Raw/", "file:///phone/files/velstra/", "/phone/files/velstra/" },
        { RuntimePlatform.WindowsEditor, Assets + "/", App + "/StreamingAssets/", "file://C:/work/proj/Assets/StreamingAssets/", "C:/work/proj/Assets/StreamingAssets/" },
        { RuntimePlatform.OSXEditor, "/pkg/velstra/", App + "/StreamingAssets/", "file://C:/work/proj/Assets/StreamingAssets/", "C:/work/proj/Assets/StreamingAssets/" },
        { RuntimePlatform.WindowsPlayer, Assets + "/", App + "/StreamingAssets/", "file://" + Assets + "/", Assets + "/" },
        { RuntimePlatform.LinuxPlayer, Assets + "/", App + "/StreamingAssets/", "file://" + Assets + "/", Assets + "/" },
        { RuntimePlatform.OSXPlayer, Assets + "/", App + "/StreamingAssets/", "file://" + Assets + "/", Assets + "/" },
    };

    /// <summary>
    /// Phones keep data under the persistent path plus velstra/, and the OSX editor uses the parent
    /// of the application path, so /pkg/Game_Data gives /pkg/velstra/. The other desktop rows use
    /// StreamingAssets inside the application folder. Only the editors take their relative paths
    /// from the working directory.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_platform_derives_its_folders_by_its_rule(
        RuntimePlatform platform, string dataPath, string contentPath, string relativeUrl, string relativeFile)
    {
        var folders = On(platform);
        Assert.Equal(dataPath, folders.DataPath);
        Assert.Equal(contentPath, folders.AppContentPath);
        Assert.Equal(relativeUrl, folders.RelativePath);
        Assert.Equal(relativeFile, folders.RelativeFilePath);
        // The closing slash lets a file name be appended directly to the data path.
        Assert.EndsWith("/", folders.DataPath);
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, "file://" + Assets + "/", Assets)]
    [InlineData(RuntimePlatform.WindowsPlayer, "file://" + Assets + "/", Assets)]
    [InlineData(RuntimePlatform.LinuxPlayer, Assets + "/", Assets)]
    [InlineData(RuntimePlatform.Android, Assets + "/", Phone)]
    [InlineData(RuntimePlatform.IPhonePlayer, Assets + "/", Phone)]
    public void Pack_path_and_writable_path_follow_the_platform(RuntimePlatform platform, string packPath, string writable)
    {
        Assert.Equal(packPath, On(platform).PackPath);
        Assert.Equal(writable, On(platform).WritablePath);
    }

    /// <summary>
    /// With a read-only package, both players move their data from StreamingAssets to
    /// /phone/files/velstra/ and report that the package must be unpacked. The Windows editor stays
    /// where it was even with the same flag.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, true)]
    [InlineData(RuntimePlatform.WindowsEditor, false)]
    public void A_desktop_player_that_cannot_write_its_package_keeps_its_data_in_the_persistent_folder_as_a_phone_does(RuntimePlatform platform, bool moves)
    {
        var folders = new PlatformFolders(platform, App, Assets, Phone, Cwd, PackageWritable: false);
        var data = moves ? "/phone/files/velstra/" : Assets + "/";
        Assert.Equal((data, moves), (folders.DataPath, folders.UnpacksPackage));
        // Checked only for the players, because the editor's relative paths point into the project
        // folder and not at the data path.
        if (moves) Assert.Equal(("file://" + data, data), (folders.RelativePath, folders.RelativeFilePath));
        // Package content is still read from its old place; only the data folder moves.
        Assert.Equal(App + "/StreamingAssets/", folders.AppContentPath);
    }
}

/// <summary>
/// Runs the folder rules through the static members that the rest of the shell uses. Dispose
/// restores the default platform and clears the cached pack path, since either would otherwise
/// carry over into the next test, and deletes the temporary folder last.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EmulatedPlatformFolderTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose()
    {
        DefaultPlatform.Restore();
        AppConst._packPath = null;
        _folder.Dispose();
    }

    [Fact]
    public void Emulated_android_keeps_data_in_the_phone_folder_and_reads_the_package_by_url()
    {
        var apk = _folder.Combine("game.apk");
        // Opening in Create mode and disposing at once leaves a valid archive with no entries,
        // which is enough for a package that is only named here.
        ZipFile.Open(apk, ZipArchiveMode.Create).Dispose();
        var phone = _folder.Combine("phone");
        Application.Configure(new PlatformOptions { Platform = RuntimePlatform.Android, PackagePath = apk, PersistentPath = phone });

        Assert.Equal(phone + "/velstra/", Util.DataPath);
        Assert.Equal("jar:file://" + apk + "!/assets/", Util.AppContentPath());
        Assert.Equal("file://" + phone + "/velstra/", Util.GetRelativePath());
        Assert.Equal(phone, AppConst.WritablePath);
        Assert.Equal(phone + "/velstra/voice_cache/", Util.VoicePath);
        // The test never makes this folder, so its existence shows that reading VoicePath creates
        // it.
        Assert.True(Directory.Exists(phone + "/velstra/voice_cache/"));
    }

    [Fact]
    public void Emulated_ios_reads_the_package_from_its_raw_folder()
    {
        var package = _folder.Combine("Game.app");
        Directory.CreateDirectory(package);
        Application.Configure(new PlatformOptions { Platform = RuntimePlatform.IPhonePlayer, PackagePath = package, PersistentPath = _folder.Combine("p") });

        // The application data path is the Data folder inside the package, and Raw is added to
        // that.
        Assert.Equal(package + "/Data/Raw/", Util.AppContentPath());
        Assert.Equal(_folder.Combine("p") + "/velstra/", Util.DataPath);
    }

    [Fact]
    public void Desktop_caches_live_beside_the_application_data()
    {
        Application.Configure(new PlatformOptions { PackagePath = _folder.Path, PersistentPath = _folder.Combine("p") });
        Assert.Equal(_folder.Path + "/StreamingAssets/", Util.DataPath);
        // The photo cache lies next to StreamingAssets, not inside it, whereas the Android voice
        // cache above is inside the data path.
        Assert.Equal(_folder.Path + "/photo_cache/", Util.PhotoPath);
        Assert.True(Directory.Exists(_folder.Path + "/photo_cache/"));
    }

    [Fact]
    public void Pack_path_is_computed_and_logged_once()
    {
        Application.Configure(new PlatformOptions { PackagePath = _folder.Path, PersistentPath = _folder.Combine("p") });
        // Clears the cache so that the next read has to compute the path and log it.
        AppConst._packPath = null;
        using var log = new LogCapture();
        var first = AppConst.PackPath;
        var second = AppConst.PackPath;
        Assert.Equal(_folder.Path + "/StreamingAssets/", first);
        // Reference equality, not just equal text, shows that the second read returned the cached
        // string.
        Assert.Same(first, second);
        Assert.Equal(["---++++++++***********----" + first], log.Lines);
    }
}
