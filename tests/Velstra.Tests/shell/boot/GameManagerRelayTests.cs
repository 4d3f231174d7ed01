/*
 * Runs a GameManager beside a Lua state whose stub functions append what they receive to the
 * global string Got. A test triggers an event, runs a frame and compares Got, so the string shows
 * content, order and repetition at once. The later tests cover the hand-over to the main scripts,
 * which sets the static GameManager.initialize, and the timeline check. The nested class reuses
 * the whole setup on an emulated phone.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.shell.boot;

/// <summary>What the game manager passes to the scripts: captured errors, pause, focus and the back key.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameManagerRelayTests : IDisposable
{
    /// <summary>
    /// The semicolon after each entry makes order and duplicates visible. The message "handler
    /// fails" is recorded first and then raises an error, which lets a test provoke a failure
    /// inside the handler itself.
    /// </summary>
    const string Scripts = """
        Got = ""
        DebugManager = { SendErrorList = function(message, trace)
          Got = Got .. message .. ";"
          if message == "handler fails" then error("the handler broke") end
        end }
        LoginModel = {
          OnApplicationPause = function(paused) Got = Got .. "pause " .. tostring(paused) .. ";" end,
          OnApplicationFocus = function(focused) Got = Got .. "focus " .. tostring(focused) .. ";" end,
        }
        InputManager = { OnPress = function(key) Got = Got .. "press " .. key .. ";" end }
        """;

    readonly ConfiguredDesktop _app;
    readonly ShellScene _scene;
    readonly LuaManager _lua;
    readonly GameManager _game;

    /// <summary>
    /// xUnit needs a public constructor it can call without arguments; null leaves the choice of
    /// platform to ConfiguredDesktop.
    /// </summary>
    public GameManagerRelayTests() : this(null)
    {
    }

    GameManagerRelayTests(RuntimePlatform? platform)
    {
        _app = new ConfiguredDesktop(platform: platform);
        _scene = new ShellScene();
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The stubs are defined before the game manager is added, so they exist by the time it
        // relays anything.
        Assert.True(_lua.lua!.DoString(Scripts));
        // Without a package the boot stops at the configuration; the relays work all the same.
        _game = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        _scene.Player.RunFrame();
    }

    public void Dispose()
    {
        // This flag and the log switch are static, so a value left by one test would change what
        // the next one relays.
        GameManager.initialize = false;
        LogManager.EnableLog = true;
        _scene.Dispose();
        _app.Dispose();
    }

    string Got() => (string)_lua.lua!["Got"]!;

    /// <summary>
    /// Empties the record, so that a later exact comparison covers only what the test itself
    /// triggers.
    /// </summary>
    void ClearGot() => _lua.lua!.DoString("Got = ''");

    [Fact]
    public void Only_errors_reach_the_scripts_in_the_next_frame_whatever_thread_logged_them()
    {
        ClearGot();
        Debug.Log("plain");
        Debug.LogWarning("warning");
        var worker = new Thread(() => Debug.LogException(new InvalidOperationException("on a worker")));
        worker.Start();
        // Waiting for the worker fixes the order: its error is captured before the one from the
        // main thread.
        worker.Join();
        Debug.LogError("on the main thread");
        // Nothing may arrive yet, as captured errors are passed on only when a frame runs.
        Assert.Equal("", Got());

        _scene.Player.RunFrame();
        Assert.Equal("InvalidOperationException: on a worker;on the main thread;", Got());
        // More frames must not deliver the same errors again.
        _scene.Player.RunFrames(3);
        Assert.Equal("InvalidOperationException: on a worker;on the main thread;", Got());
    }

    [Fact]
    public void A_scripts_error_reaches_its_error_list_with_the_stack_it_was_logged_from()
    {
        // Replaces the stub for this test to keep the trace, joined to the message by a line
        // break.
        Assert.True(_lua.lua!.DoString("""
            DebugManager.SendErrorList = function(message, trace) Trace = message .. "\n" .. trace end
            Velstra.Util.LogError("a script's error")
            """));
        _scene.Player.RunFrame();

        var trace = (string)_lua.lua!["Trace"]!;
        Assert.StartsWith("a script's error\n", trace);
        Assert.Contains("Velstra.Util:LogError()", trace);
    }

    [Fact]
    public void An_error_raised_by_the_scripts_error_handler_is_not_passed_to_it_again()
    {
        ClearGot();
        using var log = new LogCapture();
        Debug.LogError("handler fails");
        // The handler fails in the first frame. Were its own error passed back, the remaining
        // frames would add it to Got, and possibly again and again.
        _scene.Player.RunFrames(4);

        Assert.Equal("handler fails;", Got());
        // The handler's error is kept from the scripts but must still be visible in the log.
        Assert.Contains(log.Errors, line => line.Contains("the handler broke"));
    }

    [Fact]
    public void With_the_log_switched_off_errors_still_reach_the_scripts()
    {
        ClearGot();
        // Switching the log off silences output only; the capture of errors for the scripts goes
        // on.
        _game.EnableLog(false);
        Debug.Log("not even captured");
        Debug.LogError("while the log is off");
        _scene.Player.RunFrame();

        Assert.Equal("while the log is off;", Got());
    }

    [Fact]
    public void Pause_and_focus_reach_the_scripts_only_once_the_main_scripts_run()
    {
        ClearGot();
        _scene.Player.SendApplicationPause(true);
        _scene.Player.SendApplicationFocus(false);
        _scene.Player.RunFrame();
        Assert.Equal("", Got());

        // The earlier pause and focus came while this was false. The result holds a single pair,
        // so those were dropped and not saved up for later.
        GameManager.initialize = true;
        _scene.Player.SendApplicationPause(true);
        _scene.Player.SendApplicationFocus(false);
        _scene.Player.RunFrame();
        Assert.Equal("pause true;focus false;", Got());
    }

    [Fact]
    public void Errors_after_a_script_closed_the_state_are_dropped_without_an_error_of_their_own()
    {
        Debug.LogError("before the close");
        _scene.Player.RunFrame();
        Assert.Equal("before the close;", Got());
        // The state is closed by a script that is running in it, and that call must still return
        // normally.
        Assert.True(_lua.lua!.DoString("Engine.GameObject.Find('GameManager'):GetComponent(Velstra.LuaManager):Close()"));
        // Listens on all threads, so an error raised away from the main thread by the closed state
        // would be seen too.
        using var log = new LogCapture(allThreads: true);
        Debug.LogError("after the close");
        _scene.Player.RunFrames(3);
        Assert.Equal(["after the close"], log.Errors);
        Assert.DoesNotContain(log.Messages, m => m.Text.Contains(nameof(ObjectDisposedException), StringComparison.Ordinal));
    }

    [Fact]
    public void After_destruction_errors_are_no_longer_captured()
    {
        // The managed object stays readable after destruction, so its queue can be checked: an
        // error logged now must not enter it.
        Engine.Object.DestroyImmediate(_game);
        Debug.LogError("after the game manager");
        Assert.Empty(_game.threadedLogs);
    }

    [Fact]
    public void The_scripts_own_hand_over_starts_the_main_scripts_in_the_frame_the_bundle_manifest_arrives()
    {
        // The script bundle and the manifest must be on disk before the hand-over, which loads
        // them from the data path.
        Directory.CreateDirectory(Util.DataPath + "lua");
        File.WriteAllBytes(Util.DataPath + hot_update.UpdateWorld.ScriptBundle, hot_update.UpdateWorld.Scripts("1.1"));
        File.WriteAllBytes(Util.DataPath + AppConst.StreamingAssets, hot_update.UpdateWorld.Manifest());
        var resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);

        _game.OnResourceInited();
        Assert.True(_scene.Player.RunUntilReal(() => resources.m_AssetBundleManifest != null));
        // No frame runs between the manifest's arrival and this check, so the main scripts must
        // have started in that same frame.
        Assert.True(GameManager.initialize);

        Assert.Equal("1.1", _lua.lua!["MainRan"]);
        // Loaded bundles are shared by the process, so they are unloaded here to keep them out of
        // later tests.
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles()) bundle.Unload(true);
    }

    [Fact]
    public void The_scripts_own_hand_over_without_a_manifest_stops_the_boot_instead_of_starting_the_game()
    {
        Directory.CreateDirectory(Util.DataPath + "lua");
        // Only the script bundle is written, so the missing manifest is what stops this boot.
        File.WriteAllBytes(Util.DataPath + hot_update.UpdateWorld.ScriptBundle, hot_update.UpdateWorld.Scripts("1.1"));
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);

        _game.OnResourceInited();
        Assert.True(_scene.Player.RunUntilReal(() => _game.bootError != null));

        // The error has to name the file that could not be loaded.
        Assert.Contains(AppConst.StreamingAssets, _game.bootError);
        Assert.False(GameManager.initialize);
        // An unset Lua global reads as null, which shows that the main script never ran.
        Assert.Null(_lua.lua!["MainRan"]);
    }

    [Fact]
    public void The_timeline_gate_opens_only_once_its_time_has_passed()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The timeline is in Unix seconds. An hour ahead keeps the gate shut however slowly the
        // test runs, and five seconds back opens it.
        AppConst.appConfig = new JsonAppConfig { timeline = now + 3600 };
        Assert.False(_game.isOverTimeline());
        AppConst.appConfig = new JsonAppConfig { timeline = now - 5 };
        Assert.True(_game.isOverTimeline());
        // Without a timeline, or with no configuration at all, nothing holds the gate shut.
        AppConst.appConfig = new JsonAppConfig();
        Assert.True(_game.isOverTimeline());
        AppConst.appConfig = null;
        Assert.True(_game.isOverTimeline());
    }

    /// <summary>The back key, on an emulated phone.</summary>
    [Collection(ProcessStateCollection.Name)]
    public sealed class OnAPhone : IDisposable
    {
        /// <summary>
        /// Holds the outer fixture instead of inheriting it, so its tests are not run again here;
        /// being nested gives access to the private constructor that takes a platform.
        /// </summary>
        readonly GameManagerRelayTests _phone = new(RuntimePlatform.Android);

        public void Dispose() => _phone.Dispose();

        /// <summary>
        /// Press and release each get a frame of their own, so the press is seen once and the next
        /// call counts as a new one.
        /// </summary>
        void PressAndReleaseEscape()
        {
            _phone._scene.Player.input.PressKey(KeyCode.Escape);
            _phone._scene.Player.RunFrame();
            _phone._scene.Player.input.ReleaseKey(KeyCode.Escape);
            _phone._scene.Player.RunFrame();
        }

        [Fact]
        public void The_back_key_does_nothing_before_the_main_scripts_start_and_then_reaches_the_input_manager()
        {
            _phone.ClearGot();
            PressAndReleaseEscape();
            Assert.Equal("", _phone.Got());

            GameManager.initialize = true;
            PressAndReleaseEscape();
            // One entry only: the press made before the flag was set has not been kept.
            Assert.Equal("press Escape;", _phone.Got());
        }
    }
}
