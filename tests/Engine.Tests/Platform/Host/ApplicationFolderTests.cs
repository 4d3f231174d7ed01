/*
 * Checks how Application.Configure turns a platform, a package path and a storage path into the
 * folders and names a game reads back, and how PlatformOptions.ParsePlatform turns text into a
 * platform. The tests configure the process-wide Application and then compare its static
 * properties, which is why the class belongs to the non-parallel collection. Packages are real
 * files and folders under a temp folder, and Dispose puts the platform back after every test.
 */
using System.IO.Compression;

namespace Engine.Tests.Platform.Host;

[Collection(PlatformTestCollection.Name)]
public sealed class ApplicationFolderTests : IDisposable
{
    readonly TempFolder _folder = new();

    string MakeApk()
    {
        // The base name matters: the Android test sets no product name and expects "mygame" as
        // productName and as the end of identifier.
        var apk = _folder.Combine("mygame.apk");
        using var zip = ZipFile.Open(apk, ZipArchiveMode.Create);
        // The inner using closes the writer, which flushes the text into the entry, before the
        // archive is disposed on return and writes its directory. Until then the file is not a
        // readable zip.
        using (var w = new StreamWriter(zip.CreateEntry("assets/config/config.json").Open())) w.Write("{}");
        return apk;
    }

    [Fact]
    public void Emulated_android_reads_the_package_zip_and_keeps_storage_in_a_desktop_folder()
    {
        var apk = MakeApk();
        var persistent = _folder.Combine("phone");
        Application.Configure(new PlatformOptions { Platform = RuntimePlatform.Android, PackagePath = apk, PersistentPath = persistent });

        Assert.Equal(RuntimePlatform.Android, Application.platform);
        Assert.True(Application.isMobilePlatform);
        Assert.Equal(apk, Application.dataPath);
        Assert.Equal("jar:file://" + apk + "!/assets", Application.streamingAssetsPath);
        Assert.Equal(persistent, Application.persistentDataPath);
        Assert.True(Directory.Exists(persistent));
        Assert.Equal("mygame", Application.productName);
        Assert.Equal("com.velstra.mygame", Application.identifier);
    }

    [Fact]
    public void Emulated_ios_uses_the_data_and_raw_folders_of_the_package()
    {
        var package = _folder.Combine("Game.app");
        Directory.CreateDirectory(package);
        // The trailing slash is deliberate: the expected paths hold a single slash before Data, so
        // Configure has to trim or join it properly.
        Application.Configure(new PlatformOptions { Platform = RuntimePlatform.IPhonePlayer, PackagePath = package + "/", PersistentPath = _folder.Combine("p") });

        Assert.True(Application.isMobilePlatform);
        Assert.Equal(package + "/Data", Application.dataPath);
        Assert.Equal(package + "/Data/Raw", Application.streamingAssetsPath);
    }

    [Fact]
    public void Desktop_uses_the_package_folder_and_a_per_user_default_for_storage()
    {
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block. A null here means it was unset, and setting null removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _folder.Combine("xdg"));
        try
        {
            // Neither Platform nor PersistentPath is given, so this reaches the defaults:
            // LinuxPlayer, and a storage folder under XDG_DATA_HOME that ends in the product name.
            Application.Configure(new PlatformOptions { PackagePath = _folder.Path, ProductName = "demo" });
            Assert.Equal(RuntimePlatform.LinuxPlayer, Application.platform);
            Assert.False(Application.isMobilePlatform);
            Assert.Equal(_folder.Path, Application.dataPath);
            Assert.Equal(_folder.Path + "/StreamingAssets", Application.streamingAssetsPath);
            Assert.Equal(_folder.Combine("xdg", "Velstra", "demo"), Application.persistentDataPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

    [Fact]
    public void A_package_that_does_not_fit_the_platform_is_refused_with_a_clear_message()
    {
        // Each platform gets the other's kind of package: Android a folder where it needs a zip,
        // then the desktop a zip where it needs a folder. The message must name what was expected.
        var android = Assert.Throws<ArgumentException>(() => Application.Configure(
            new PlatformOptions { Platform = RuntimePlatform.Android, PackagePath = _folder.Path }));
        Assert.Contains("zip", android.Message);

        var desktop = Assert.Throws<ArgumentException>(() => Application.Configure(
            new PlatformOptions { PackagePath = MakeApk() }));
        Assert.Contains("folder", desktop.Message);
    }

    /// <summary>
    /// "desktop" gives null, meaning no particular platform, while "windowseditor" shows that the
    /// case of an enum name does not matter.
    /// </summary>
    [Theory]
    [InlineData("android", RuntimePlatform.Android)]
    [InlineData("iOS", RuntimePlatform.IPhonePlayer)]
    [InlineData("windowseditor", RuntimePlatform.WindowsEditor)]
    [InlineData("desktop", null)]
    public void Platform_names_parse(string text, RuntimePlatform? expected) =>
        Assert.Equal(expected, PlatformOptions.ParsePlatform(text));

    /// <summary>
    /// Enum parsing in .NET accepts digits as a value, so a parser that rested on it alone would
    /// let "11" through.
    /// </summary>
    [Theory]
    [InlineData("psp")]
    [InlineData("11")]
    public void Unknown_platform_names_are_refused(string text) =>
        Assert.Throws<ArgumentException>(() => PlatformOptions.ParsePlatform(text));

    public void Dispose()
    {
        // The platform is restored first, while the folders the test configured still exist.
        DefaultPlatform.Restore();
        _folder.Dispose();
    }
}
