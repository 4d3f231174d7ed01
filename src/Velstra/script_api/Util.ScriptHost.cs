using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

// Calls into the script host, and the shell's logging for the scripts.
public static partial class Util
{
    /// <summary>
    /// Calls the script function module.func with <paramref name="args"/> and returns its results; null when
    /// no Lua manager is registered.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        LuaManager?.CallFunction(ScriptEntryPoints.Join(module, func), args);

    /// <summary>The script function module.func, or null.</summary>
    public static LuaFunction? GetLuaFunc(string module, string func) => GetLuaFunc(ScriptEntryPoints.Join(module, func));

    /// <summary>The script function with that dotted global name, or null when no Lua manager is registered.</summary>
    public static LuaFunction? GetLuaFunc(string funcName) => LuaManager?.GetLuaFunc(funcName);

    static LuaManager? LuaManager => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    /// <summary>A full collection of managed memory, then of the Lua state when the Lua manager exists.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        LuaManager?.LuaGC();
    }

    public static void Log(string str) => Debug.Log(str);

    public static void LogWarning(string str) => Debug.LogWarning(str);

    /// <summary>Logs the error and hands it to the crash reporter as a script error.</summary>
    public static void LogError(string str)
    {
        Debug.LogError(str);
        CrashReporter.Report("/*lua call error*/\n" + str, CrashSeverity.Error);
    }
}
