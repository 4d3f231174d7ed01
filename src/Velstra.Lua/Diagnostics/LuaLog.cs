namespace Velstra.Lua.Diagnostics;

/// <summary>Where the runtime reports script errors and missing modules.</summary>
internal static class LuaLog
{
    public static void Warning(string message) => Console.Error.WriteLine("[lua][warning] " + message);

    public static void Error(string message) => Console.Error.WriteLine("[lua][error] " + message);
}
