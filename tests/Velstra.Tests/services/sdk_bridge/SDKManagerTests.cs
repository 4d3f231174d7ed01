/*
 * Checks the SDK manager on each platform against an emulated Android activity. The constructor
 * registers that activity under the manager's default class name, and Start then builds the
 * desktop for a chosen platform, the scene and the manager. Calls reach the activity only on
 * Android and only after InitSdk; otherwise they return fixed defaults: an empty string, -1 or
 * false. The opposite direction, native messages to the game, passes through a scene object to a
 * Lua callback.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.services.sdk_bridge;

[Collection(ProcessStateCollection.Name)]
public sealed class SDKManagerTests : IDisposable
{
    /// <summary>
    /// Receives each text the emulated activity is asked to copy, so an empty list proves that no
    /// copy call got through.
    /// </summary>
    readonly List<string> _clipboard = new();
    ConfiguredDesktop? _app;
    ShellScene? _scene;

    /// <summary>
    /// Registration comes before any InitSdk call, which looks the class up by name. The first
    /// argument is the channel id the activity will answer with.
    /// </summary>
    public SDKManagerTests() => EmulatedQjActivity.Register("channel-42", _clipboard.Add);

    public void Dispose()
    {
        // The class registry outlives the test, so the entry made in the constructor is taken out
        // here.
        JavaBridge.UnregisterClass(SDKManager.DefaultJavaClass);
        _scene?.Dispose();
        _app?.Dispose();
    }

    /// <summary>
    /// A null platform leaves the choice to the desktop fixture. One frame runs before the manager
    /// is handed over.
    /// </summary>
    SDKManager Start(RuntimePlatform? platform, JsonAppConfig? config = null)
    {
        _app = new ConfiguredDesktop(config, platform);
        _scene = new ShellScene();
        var sdk = AppFacade.Instance.AddManager<SDKManager>(ManagerName.SDK);
        _scene.Player.RunFrames(1);
        return sdk;
    }

    [Fact]
    public void Off_android_every_call_answers_its_default_also_after_init()
    {
        var sdk = Start(platform: null);
        Assert.Equal(1, sdk.platform);
        // The first pass runs before InitSdk and the second after it; both must give the same
        // defaults.
        foreach (var initialised in new[] { false, true })
        {
            if (initialised) sdk.InitSdk();
            Assert.Equal("", sdk.CallString(EmulatedQjActivity.GetChanelID));
            Assert.Equal("", sdk.CallString("Any", "x"));
            Assert.Equal(-1, sdk.CallInt("Any"));
            Assert.Equal(-1, sdk.CallInt("Any", "x"));
            Assert.False(sdk.CallBool("Any"));
            Assert.False(sdk.CallBool("Any", "x"));
            sdk.CallVoid(EmulatedQjActivity.CopyTextToClipboard, "text");
            sdk.CallVoid("Any");
        }
        Assert.True(sdk.IsInitedSDK());
        // Off Android the init counts as done although no Java object was opened.
        Assert.Null(sdk.jo);
        Assert.Empty(_clipboard);
    }

    [Fact]
    public void On_android_nothing_is_called_before_init()
    {
        var sdk = Start(RuntimePlatform.Android);
        Assert.Equal(2, sdk.platform);
        Assert.False(sdk.IsInitedSDK());
        // The class is registered and would answer "channel-42", so the empty string shows that
        // the missing init alone holds the call back.
        Assert.Equal("", sdk.CallString(EmulatedQjActivity.GetChanelID));
        sdk.CallVoid(EmulatedQjActivity.CopyTextToClipboard, "early");
        Assert.Empty(_clipboard);
    }

    [Fact]
    public void On_android_init_without_a_name_opens_the_built_in_activity_class()
    {
        var sdk = Start(RuntimePlatform.Android);
        sdk.InitSdk();
        Assert.True(sdk.IsInitedSDK());
        Assert.Equal(SDKManager.DefaultJavaClass, sdk.jo!.ClassName);
        Assert.Equal("channel-42", sdk.CallString(EmulatedQjActivity.GetChanelID));
        sdk.CallVoid(EmulatedQjActivity.CopyTextToClipboard, "copied");
        Assert.Equal(["copied"], _clipboard);
        // The method returns a string. Once the activity is open, asking for an int throws and
        // does not fall back to -1.
        Assert.Throws<JavaException>(() => sdk.CallInt(EmulatedQjActivity.GetChanelID));
    }

    [Fact]
    public void On_android_an_unknown_class_fails_the_init()
    {
        var sdk = Start(RuntimePlatform.Android);
        Assert.Throws<JavaException>(() => sdk.InitSdk("com.example.Missing"));
        // The flag stays false after the exception, so a failed init is not mistaken for a
        // finished one.
        Assert.False(sdk.IsInitedSDK());
    }

    [Fact]
    public void On_ios_the_platform_is_3_and_calls_answer_defaults()
    {
        var sdk = Start(RuntimePlatform.IPhonePlayer);
        sdk.InitSdk();
        Assert.Equal(3, sdk.platform);
        Assert.Equal("", sdk.CallString(EmulatedQjActivity.GetChanelID));
        // Nothing is asserted on these two static calls; the test requires only that they do not
        // throw on this platform.
        SDKManager.OcCallSDKFunc("type", "{}");
        SDKManager.IosCallUIActiveInit();
    }

    [Fact]
    public void Native_messages_reach_the_sdk_manager_on_the_persistent_object()
    {
        Start(RuntimePlatform.Android);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        // The brackets make an empty message visible: "" is recorded as "[]", so it can be told
        // from no call at all.
        lua.DoString("Answers = {} SDKManager = { CallBack = function(p) Answers[#Answers + 1] = '[' .. p .. ']' end }");
        using var log = new LogCapture();
        JavaBridge.SendMessageToGame("GameManager", "JavaToVorn", "");
        JavaBridge.SendMessageToGame("GameManager", "OcToVorn", "{\"a\":1}");
        lua.DoString("Joined = table.concat(Answers, ' ')");
        Assert.Equal("[] [{\"a\":1}]", lua["Joined"]);
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
        // An unknown target is logged and does not throw, which is why the check reads the log.
        JavaBridge.SendMessageToGame("NoSuchObject", "JavaToVorn", "x");
        Assert.Contains(log.Lines, l => l.Contains("no scene object \"NoSuchObject\""));
    }

    [Fact]
    public void On_android_the_download_log_is_copied_every_time_but_uploaded_once()
    {
        var sdk = Start(RuntimePlatform.Android, new JsonAppConfig { downloadLog = true });
        sdk.InitSdk();
        YFileUtil.Init();
        YFileUtil.AddDownLoadLog("GET a");
        // Written twice on purpose: the clipboard gets the text both times, but only one cdnlog
        // file may exist afterwards.
        YFileUtil.WriteDownLoadLog();
        YFileUtil.WriteDownLoadLog();
        Assert.Equal(["GET a", "GET a"], _clipboard);
        Assert.Single(Directory.GetFiles(_app!.LogFolder, "cdnlog_*.txt"));
    }
}
