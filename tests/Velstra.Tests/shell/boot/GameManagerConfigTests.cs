/*
 * Boots the application against configuration files written by each test and checks both the
 * applied AppConst values and the reason given when the boot stops. BootToConfiguration subscribes
 * to the static GameManager.bootStopped before starting, so a stop is collected apart from the
 * logged errors. Other tests skip the boot and call ParseConfig directly, from C# or from a Lua
 * script, where bad text must raise an error for the caller and not stop the boot. The Android
 * class reads the same file from inside a package.
 */
using System.IO.Compression;
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.shell.boot;

[Collection(ProcessStateCollection.Name)]
public sealed class GameManagerConfigTests : IDisposable
{
    readonly ConfiguredDesktop _app = new();
    readonly ShellScene _scene = new();
    /// <summary>
    /// Read before a test changes them and written back in Dispose, because the switches are static
    /// and outlive this instance.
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

    /// <summary>Boots and waits for the configuration step to finish; returns the error lines and why the boot stopped.</summary>
    (IReadOnlyList<string> errors, List<string> stops) BootToConfiguration()
    {
        using var log = new LogCapture();
        var stops = new List<string>();
        Action<string> stopped = stops.Add;
        // Subscribed before StartUp so that a stop during the boot's first steps is not missed.
        GameManager.bootStopped += stopped;
        try
        {
            AppFacade.Instance.StartUp();
            // A stop ends the wait too, so a bad configuration does not have to run into the
            // wait's own limit.
            _scene.Player.RunUntilReal(() => AppConst.appConfig != null || stops.Count > 0);
            // Two further frames let a second stop or a late error show up, which the callers'
            // assertions would then catch.
            _scene.Player.RunFrames(2);
        }
        finally
        {
            // The event is static, so a handler left behind would keep this list alive and collect
            // the stops of later tests.
            GameManager.bootStopped -= stopped;
        }
        return (log.Errors, stops);
    }

    [Theory]
    [InlineData(null, "could not be read")]
    [InlineData("", "is not usable: the file is empty")]
    [InlineData("{\"isUpdate\": tru", "is not usable: invalid JSON")]
    public void A_missing_empty_or_invalid_configuration_stops_the_boot_with_one_clear_reason_on_the_screen(string? text, string reason)
    {
        if (text != null) WriteConfig(text);
        // The stop reason is shown under layer/Top, so that layer has to exist before the boot
        // begins.
        FirstScene.CreateUIRoot();
        var (errors, stops) = BootToConfiguration();
        var stop = Assert.Single(stops);
        // The expected text starts with the path and the cause, for example the quoted path
        // followed by "is not usable: the file is empty".
        Assert.StartsWith($"configuration \"{ConfigPath}\" {reason}", stop);
        Assert.Empty(errors);
        Assert.Null(AppConst.appConfig);
        // The screen text must contain the same reason that the event delivered, so the two cannot
        // drift apart.
        Assert.Contains(stop, GameObject.Find("layer/Top/BootError")?.GetComponent<Text>()?.text);
    }

    [Fact]
    public void A_valid_configuration_is_read_through_the_package_and_applied()
    {
        WriteConfig("""{"isUpdate":true,"cdn_url":"http://127.0.0.1:1/"}""");
        // Set to false first, so the true checked below must come from the file's isUpdate.
        AppConst.UpdateMode = false;
        var (errors, stops) = BootToConfiguration();
        // This package has no update screen, which is only logged.
        Assert.All(errors, error => Assert.StartsWith("update screen", error));
        Assert.Empty(stops);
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
        // With both starting true, the "{}" row shows that debugging is left alone while an absent
        // isUpdate turns UpdateMode off. In the third row isOutServer clears debugging and
        // debugNet sets it again, giving true.
        AppConst.isDebug = true;
        AppConst.UpdateMode = true;
        var game = _scene.GameManagerObject.AddComponent<GameManager>();
        game.ParseConfig(json);
        Assert.Equal(isDebug, AppConst.isDebug);
        Assert.Equal(updateMode, AppConst.UpdateMode);
    }

    [Fact]
    public void A_scripts_parse_of_bad_text_is_an_error_it_receives_and_the_running_configuration_stays()
    {
        FirstScene.CreateUIRoot();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        lua.Start();
        var game = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        game.ParseConfig("""{"cdn_url":"http://127.0.0.1:1/"}""");
        // Keeps the reference, so the check below proves that the failed parse neither replaced
        // nor cleared the object.
        var running = AppConst.appConfig;
        var stops = new List<string>();
        Action<string> stopped = stops.Add;
        GameManager.bootStopped += stopped;
        try
        {
            // The pcall catches the error inside Lua, so DoString itself succeeds and leaves false
            // in Parsed and the error text in Reason.
            Assert.True(lua.DoString("""
                local game = Velstra.LuaHelper.GetGameManager()
                Parsed, Reason = pcall(function() game:ParseConfig('{"isUpdate": tru') end)
                """));
        }
        finally
        {
            GameManager.bootStopped -= stopped;
        }
        Assert.Equal(false, lua["Parsed"]);
        Assert.Contains("invalid JSON", lua["Reason"] as string);
        Assert.Same(running, AppConst.appConfig);
        // The same bad text that stops a boot must neither raise the event nor put an error on the
        // screen here.
        Assert.Empty(stops);
        Assert.Null(GameObject.Find("layer/Top/BootError"));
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
        // Cleared because the wait in the next boot ends as soon as this static is not null.
        AppConst.appConfig = null;
        DefaultPlatform.Restore();
        _folder.Dispose();
    }

    [Fact]
    public void On_android_the_configuration_is_read_from_inside_the_package()
    {
        var apk = _folder.Combine("game.apk");
        // Disposing the writer and then the archive completes the zip, which must happen before
        // the package is read.
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        using (var writer = new StreamWriter(zip.CreateEntry("assets/config/config.json").Open()))
            writer.Write("""{"pack_name":"from-apk"}""");
        // The platform is set before the scene is built and started, so the boot sees Android from
        // its first step.
        Application.Configure(new PlatformOptions { Platform = RuntimePlatform.Android, PackagePath = apk, PersistentPath = _folder.Combine("phone") });
        _scene = new ShellScene();

        AppFacade.Instance.StartUp();
        Assert.True(_scene.Player.RunUntilReal(() => AppConst.appConfig != null));

        Assert.Equal("from-apk", AppConst.appConfig?.pack_name);
        Assert.StartsWith("jar:file://", Util.AppContentPath());
    }
}
