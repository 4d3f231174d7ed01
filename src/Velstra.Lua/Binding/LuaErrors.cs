using Velstra.Lua.Interop;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Binding;

/// <summary>
/// How an entry point reports failure without raising: it returns the error marker and the message, and the
/// script-side wrapper raises the error at the caller's level.
/// </summary>
public static class LuaErrors
{
    public const string NoOverloadPrefix = "invalid arguments to method: ";

    public static int Fail(IntPtr L, string message)
    {
        lua_pushlightuserdata(L, LuaMarkers.Error);
        LuaStack.PushString(L, message);
        return 2;
    }

    /// <summary>No overload accepted the arguments; <paramref name="qualifiedName"/> is "Class.Method".</summary>
    public static int NoOverload(IntPtr L, string qualifiedName) => Fail(L, NoOverloadPrefix + qualifiedName);

    public static int FromException(IntPtr L, Exception e) => Fail(L, e.Message);

    public static int Destroyed(IntPtr L, string className) =>
        Fail(L, $"the {className} object has been destroyed or is nil, but a script still uses it");
}
