namespace Velstra.Lua.Diagnostics;

/// <summary>Where the runtime reports script errors and missing modules, and where <c>print</c> writes: the engine log.</summary>
internal static class LuaLog
{
    public static void Print(string line) => Engine.Debug.Log(line);

    public static void Warning(string message) => Engine.Debug.LogWarning(message);

    public static void Error(string message) => Engine.Debug.LogError(message);
}
