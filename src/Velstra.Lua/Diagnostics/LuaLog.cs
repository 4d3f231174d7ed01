namespace Velstra.Lua.Diagnostics;

/// <summary>Where the runtime reports script errors and missing modules: the engine log.</summary>
internal static class LuaLog
{
    public static void Warning(string message) => Engine.Debug.LogWarning(message);

    public static void Error(string message) => Engine.Debug.LogError(message);
}
