namespace Velstra;

/// <summary>
/// The global script functions the shell calls by name, in one place. A function is the field
/// <c>Function</c> of the global table <c>Module</c>, joined as "Module.Function". A function the scripts do not
/// define is skipped, not an error. Every call runs on the main thread and its results are ignored.
/// </summary>
public static class ScriptEntryPoints
{
    /// <summary>Script file run at the start of the hot update's download step, when the update bundle is present.</summary>
    public const string UpdateManagerFile = "UpdateManager.lua";

    public const string UpdateManager = "UpdateManager";

    /// <summary>Called once after <see cref="UpdateManagerFile"/> ran, with the update screen object "updateview" or nothing.</summary>
    public const string UpdateManagerInit = "Init";

    /// <summary>Each update notification while the update-phase script runs: (notification name, body).</summary>
    public const string UpdateManagerGetMessage = "GetMessage";

    /// <summary>Every frame while the update-phase script runs: (current time in seconds).</summary>
    public const string UpdateManagerUpdate = "Update";

    /// <summary>When the update screen is destroyed: no arguments.</summary>
    public const string UpdateManagerOnDestroy = "OnDestroy";

    /// <summary>Script file run once after the hot update, when the asset bundle manager is ready.</summary>
    public const string MainFile = "Main.lua";

    /// <summary>Global function called without arguments after <see cref="MainFile"/> ran.</summary>
    public const string MainFunction = "Main";

    public const string NetManager = "NetManager";

    /// <summary>Once per network event, drained every frame: (event code 101–104, message buffer).</summary>
    public const string NetManagerOnSocket = "OnSocket";

    public const string LoginModel = "LoginModel";

    /// <summary>Application paused or resumed, after the main scripts started: (pause flag).</summary>
    public const string LoginModelOnApplicationPause = "OnApplicationPause";

    /// <summary>Focus change, after the main scripts started: (focus flag).</summary>
    public const string LoginModelOnApplicationFocus = "OnApplicationFocus";

    public const string InputManager = "InputManager";

    /// <summary>Back key released on a mobile platform, after the main scripts started: ("Escape").</summary>
    public const string InputManagerOnPress = "OnPress";

    public const string DebugManager = "DebugManager";

    /// <summary>Once per captured error, in the frame after capture: (message text, stack trace).</summary>
    public const string DebugManagerSendErrorList = "SendErrorList";

    public const string SDKManager = "SDKManager";

    /// <summary>Each message from the native SDK: (one string).</summary>
    public const string SDKManagerCallBack = "CallBack";

    /// <summary>Panel module functions (module named after the panel): created (panel object), first frame, click (clicked object).</summary>
    public const string PanelAwake = "Awake";

    public const string PanelStart = "Start";

    public const string PanelOnClick = "OnClick";

    public const string TestItem = "TestItem";

    /// <summary>After the four-argument synchronous template lookup: no arguments.</summary>
    public const string TestItemTest = "Test";

    /// <summary>The dotted name of a module's function, as the Lua host looks it up.</summary>
    public static string Join(string module, string function) => module + "." + function;
}
