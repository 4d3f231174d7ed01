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

    /// <summary>The self argument is nil, destroyed or of another type (often a method called with '.', not ':').</summary>
    public static int BadSelf(IntPtr L, string qualifiedName) =>
        Fail(L, $"{qualifiedName} needs a live object as self: it got nil, a destroyed object or another type (call methods with ':')");
}
