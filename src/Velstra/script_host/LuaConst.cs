using Engine;

namespace Velstra;

/// <summary>
/// Development folders of the script runtime. They apply only with the runtime's default file loader; with
/// <see cref="LuaLoader"/> installed (as the Lua manager does) scripts come from the data path.
/// </summary>
public static class LuaConst
{
    public static string luaDir = PlatformFolders.Current.DevelopmentScriptFolder;

    /// <summary>The runtime's own scripts when developing; they ship inside the runtime's assembly.</summary>
    public static string runtimeLuaDir = luaDir + "/Runtime";

    public static string osDir = "Android";

    public static string luaResDir = PlatformFolders.Current.PersistentScriptFolder(osDir);

    public static string zbsDir = luaResDir + "/mobdebug/";

    public static bool openLuaSocket = false;

    public static bool openLuaDebugger = false;

    /// <summary>The Lua runtime library to load instead of the defaults (VELSTRA_LUA_LIB applies when unset).</summary>
    public static string? luaLibrary = null;

    /// <summary>
    /// A game's script source folder in file mode (<see cref="AppConst.LuaBundleMode"/> off), searched before the
    /// data path; set by the client's development option. Null in bundle mode.
    /// </summary>
    public static string? scriptSource = null;

    /// <summary>Folders a game ships its own builds of the native Lua modules in (pb.so, sproto/core.so ...).</summary>
    public static List<string> nativeModuleDirs = [];

    /// <summary>
    /// Seconds one script call from the host may run before the watchdog raises a script error in it; 0 turns it
    /// off. Unset: <see cref="DevelopmentCallTimeLimit"/> in development builds (<see cref="AppConst.isDebug"/>),
    /// off in release builds.
    /// </summary>
    public static float? scriptCallTimeLimit = null;

    public const float DevelopmentCallTimeLimit = 10;

    /// <summary>Static number members are called through LuaJIT's FFI where it can; false keeps the classic path.</summary>
    public static bool fastCalls = true;

    /// <summary>The watchdog's limit for a state made now.</summary>
    public static TimeSpan CallTimeLimit =>
        TimeSpan.FromSeconds(Math.Max(0, scriptCallTimeLimit ?? (AppConst.isDebug ? DevelopmentCallTimeLimit : 0)));
}
