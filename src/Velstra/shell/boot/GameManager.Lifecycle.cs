using System.Collections;
using Engine;

namespace Velstra;

// Relays of application events and captured errors to the scripts, the diagnostics switches, the destruction.
public partial class GameManager
{
    [ThreadStatic] static bool t_forwardingErrors;

    readonly List<CapturedLog> _takenLogs = new();

    /// <summary>Any thread, from the engine's threaded log event: keeps errors, assertions and exceptions.</summary>
    public void CaptureLogThread(string condition, string stacktrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        // An error raised by the scripts' own error handler would come back to it every frame for ever.
        if (t_forwardingErrors) return;
        lock (threadedLogs) threadedLogs.Add(new CapturedLog(condition, stacktrace, type));
    }

    /// <summary>Late update phase, main thread: passes the captured errors to the scripts and watches the back key.</summary>
    protected override void LateUpdate()
    {
        ForwardCapturedErrors();
        if (initialize && Application.isMobilePlatform && Input.GetKeyUp(KeyCode.Escape))
            Util.CallMethod(ScriptEntryPoints.InputManager, ScriptEntryPoints.InputManagerOnPress, "Escape");
    }

    void ForwardCapturedErrors()
    {
        lock (threadedLogs)
        {
            if (threadedLogs.Count == 0) return;
            _takenLogs.AddRange(threadedLogs);
            threadedLogs.Clear();
        }
        if (lua_func is { IsAlive: false })
        {
            // Its state was closed: the errors have no script to go to until a new state defines the handler.
            lua_func.Dispose();
            lua_func = null;
        }
        lua_func ??= Util.GetLuaFunc(ScriptEntryPoints.DebugManager, ScriptEntryPoints.DebugManagerSendErrorList);
        if (lua_func != null)
        {
            t_forwardingErrors = true;
            try
            {
                foreach (var log in _takenLogs) lua_func.Call(log.condition, log.stacktrace);
            }
            finally
            {
                t_forwardingErrors = false;
            }
        }
        _takenLogs.Clear();
    }

    /// <summary>Main thread, when the application is paused or resumed.</summary>
    protected override void OnApplicationPause(bool pause)
    {
        if (initialize) Util.CallMethod(ScriptEntryPoints.LoginModel, ScriptEntryPoints.LoginModelOnApplicationPause, pause);
    }

    /// <summary>Main thread, when the application gains or loses focus.</summary>
    protected override void OnApplicationFocus(bool focus)
    {
        if (initialize) Util.CallMethod(ScriptEntryPoints.LoginModel, ScriptEntryPoints.LoginModelOnApplicationFocus, focus);
    }

    /// <summary>Switches the in-game log viewer on the scene object "Reporter" on or off.</summary>
    public void HideReporter(bool enable)
    {
        Debug.Log(enable ? "open report" : "close report");
        if (GameObject.Find(FirstScene.ReporterName) is not { } reporter) return;
        if (reporter.GetComponent<Reporter>() is { } viewer) viewer.enabled = enable;
        if (reporter.GetComponent<ReporterMessageReceiver>() is { } receiver) receiver.enabled = enable;
    }

    /// <summary>Switches log output on or off; errors are still captured for the scripts.</summary>
    public void EnableLog(bool enable) => LogManager.EnableLog = enable;

    /// <summary>Places the frame-rate label under the top UI layer, when there is one.</summary>
    public void ShowFps()
    {
        if (GameObject.Find(FirstScene.TopLayerPath) is not { } top) return;
        var fps = new GameObject("Fps");
        fps.transform.SetParent(top.transform, false);
        fps.AddComponent<Fps>();
    }

    /// <summary>
    /// Adds the log capture to the persistent object on Windows, when scripts are not read from bundles, and in
    /// development builds on every desktop platform.
    /// </summary>
    public void ShowLogFile()
    {
        if (Application.platform is RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer || !AppConst.LuaBundleMode
            || CapturesLogByItself)
            AddLogCapture();
    }

    /// <summary>Development builds on a desktop capture their log from the boot on, without a script asking.</summary>
    static bool CapturesLogByItself => AppConst.isDebug && Application.platform is RuntimePlatform.WindowsEditor
        or RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor
        or RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor;

    /// <summary>Development builds get the frame overlay, hidden until F3 unless the client asked for it.</summary>
    void AddFrameOverlay()
    {
        if (!AppConst.isDebug || GetComponent<FrameOverlay>() != null) return;
        var overlay = gameObject.AddComponent<FrameOverlay>();
        if (Facade.Process.Development.FrameOverlay) overlay.Show();
    }

    void AddLogCapture()
    {
        if (GetComponent<LogHandler>() == null) gameObject.AddComponent<LogHandler>();
    }

    /// <summary>The hand-over without the hot update: ends the update phase and starts the main scripts once bundles are ready.</summary>
    public void OnResourceInited() => StartCoroutine(HandOverToMain(StopBoot));

    /// <summary>
    /// The one hand-over to "Main.lua": the update phase ends, the bundle manifest loads, then the main scripts
    /// start. Without an asset bundle manager or a manifest the game cannot start: <paramref name="fail"/> gets why.
    /// </summary>
    internal IEnumerator HandOverToMain(Action<string> fail)
    {
        LuaManager?.ReleaseUpdate();
        DebugUtil.logMen();
        var resources = ResManager;
        if (resources == null)
        {
            fail("no asset bundle manager to start the game with");
            yield break;
        }
        bool ready = false;
        // Waiting on the load itself goes on in the frame it answers; polling the flag would go on a frame later.
        var load = resources.LoadManifest(AppConst.StreamingAssets, () => ready = true);
        if (load != null && !ready) yield return load;
        while (!ready) yield return null;
        if (resources.m_AssetBundleManifest == null)
        {
            fail($"the bundle manifest \"{AppConst.StreamingAssets}\" could not be loaded from {Util.GetRelativeFilePath()}");
            yield break;
        }
        Debug.Log("Initialize OK!!!");
        LuaManager?.InitStart();
        DebugUtil.logMen();
        initialize = true;
    }

    /// <summary>Destruction (main thread, end of frame): the network and the Lua state go with the game manager.</summary>
    protected override void OnDestroy()
    {
        Application.logMessageReceivedThreaded -= CaptureLogThread;
        lua_func?.Dispose();
        lua_func = null;
        if (NetManager is { } network) network.Unload();
        if (LuaManager is { } lua) lua.Close();
        Debug.Log("~GameManager was destroyed");
    }
}
