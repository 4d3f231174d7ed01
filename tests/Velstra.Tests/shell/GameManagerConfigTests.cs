/*
 * Boots the application against configuration files written by each test and checks what ends up
 * in the static AppConst. A test writes the file first, then boots through AppFacade, then reads
 * AppConst and the captured error lines. Because that state is shared by the process, the classes
 * join one collection, and Dispose puts back or clears what a test changed. A second class repeats
 * the read on an emulated Android, where the file lies inside a zip package.
 */
using System.IO.Compression;
using Engine;
using Velstra.Tests.TestSupport;

namespace Velstra.Tests.shell;

[Collection(ProcessStateCollection.Name)]
public sealed class GameManagerConfigTests : IDisposable
{
    readonly ConfiguredDesktop _app = new();
    readonly ShellScene _scene = new();
    /// <summary>
    /// Both switches are saved for each test, as xUnit builds a new instance every time, and
    /// Dispose writes them back.
    /// </summary>
    readonly bool _isDebug = AppConst.isDebug;
    readonly bool _updateMode = AppConst.UpdateMode;

    public void Dispose()
    {
        AppConst.isDebug = _isDebug;
        AppConst.UpdateMode = _updateMode;
        _scene.Dispose();
        _app.Dispose();
    }

    string ConfigPath => Util.AppContentPath() + "config/config.json";

    void WriteConfig(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ConfigPath)!);
        File.WriteAllText(ConfigPath, text);
    }

    /// <summary>Boots and waits for the configuration step to finish; returns the error lines.</summary>
    IReadOnlyList<string> BootToConfiguration()
    {
        using var log = new LogCapture();
        AppFacade.Instance.StartUp();
        // Waits for either outcome, so a failed read ends the wait as well as a parsed
        // configuration does.
        _scene.Player.RunUntilReal(() => AppConst.appConfig != null || log.Errors.Count > 0);
        // The two extra frames give a second error time to appear, which Assert.Single would then
        // reject.
        _scene.Player.RunFrames(2);
        return log.Errors;
    }

    [Theory]
    [InlineData(null, "could not be read")]
    [InlineData("", "is not usable (the file is empty)")]
    [InlineData("{\"isUpdate\": tru", "is not usable (invalid JSON")]
    public void A_missing_empty_or_invalid_configuration_stops_the_boot_with_one_clear_error(string? text, string reason)
    {
        // The null row writes no file, so the read itself fails, while the empty string leaves a
        // zero-length file that is read and then refused.
        if (text != null) WriteConfig(text);
        var errors = BootToConfiguration();
        var error = Assert.Single(errors);
        Assert.Contains($"configuration \"{ConfigPath}\"", error);
        Assert.Contains(reason, error);
        Assert.Contains("the boot stops here", error);
        Assert.Null(AppConst.appConfig);
    }

    [Fact]
    public void A_valid_configuration_is_read_through_the_package_and_applied()
    {
        WriteConfig("""{"isUpdate":true,"cdn_url":"http://127.0.0.1:1/"}""");
        // Starting from false means that the final true can only come from isUpdate in the file.
        AppConst.UpdateMode = false;
        Assert.Empty(BootToConfiguration());
        Assert.Equal("http://127.0.0.1:1/", AppConst.appConfig!.cdn_url);
        Assert.True(AppConst.UpdateMode);
    }

    [Theory]
    [InlineData("{}", true, false)]
    [InlineData("""{"isOutServer":true}""", false, false)]
    [InlineData("""{"isOutServer":true,"debugNet":true}""", true, false)]
    [InlineData("""{"debugNet":true,"isUpdate":true}""", true, true)]
    public void Out_server_clears_debugging_and_debug_net_sets_it_again(string json, bool isDebug, bool updateMode)
    {
        // Both switches start true. For "{}" debugging stays true, while UpdateMode drops to false
        // because isUpdate is absent. With isOutServer and debugNet together debugging ends true,
        // so debugNet has the last word.
        AppConst.isDebug = true;
        AppConst.UpdateMode = true;
        var game = _scene.GameManagerObject.AddComponent<GameManager>();
        game.ParseConfig(json);
        Assert.Equal(isDebug, AppConst.isDebug);
        Assert.Equal(updateMode, AppConst.UpdateMode);
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class EmulatedAndroidConfigTests : IDisposable
{
    readonly TempFolder _folder = new();
    ShellScene? _scene;

    public void Dispose()
    {
        _scene?.Dispose();
        // Static, so a configuration left here would satisfy the next test's wait before its own
        // file was read.
        AppConst.appConfig = null;
        DefaultPlatform.Restore();
        _folder.Dispose();
    }

    [Fact]
    public void On_android_the_configuration_is_read_from_inside_the_package()
    {
        var apk = _folder.Combine("game.apk");
        // The archive's directory is written when the zip is disposed, so this block must end
        // before the package is opened.
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        using (var writer = new StreamWriter(zip.CreateEntry("assets/config/config.json").Open()))
            writer.Write("""{"pack_name":"from-apk"}""");
        Application.Configure(new PlatformOptions { Platform = RuntimePlatform.Android, PackagePath = apk, PersistentPath = _folder.Combine("phone") });
        _scene = new ShellScene();

        AppFacade.Instance.StartUp();
        Assert.True(_scene.Player.RunUntilReal(() => AppConst.appConfig != null));

        Assert.Equal("from-apk", AppConst.appConfig?.pack_name);
        Assert.StartsWith("jar:file://", Util.AppContentPath());
    }
}
