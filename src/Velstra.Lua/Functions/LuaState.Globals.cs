// LuaState itself, with the list of its other parts, is in LuaState.cs.
using Velstra.Lua.Binding;
using Velstra.Lua.Diagnostics;
using Velstra.Lua.Functions;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua;

public sealed partial class LuaState
{
    /// <summary>
    /// The function at a dotted global name ("UpdateManager.Init"), or null (logged as a warning) when there is none.
    /// The name is read as scripts read it, metamethods included; an error raised on the way is logged and gives null.
    /// </summary>
    public LuaFunction? GetFunction(string name)
    {
        ThrowIfUnusable();
        if (!PushGlobal(name)) return null;
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_pop(L, 1);
            LuaLog.Warning($"Lua function {name} does not exist");
            return null;
        }
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Pushes the value (nil when a part is missing); false, with nothing pushed, when the lookup raised an error.</summary>
    bool PushGlobal(string name)
    {
        PushCore();
        lua_getfield(L, -1, "lookup"u8);
        lua_remove(L, -2);
        PushString(name);
        return ProtectedCall(1, 1);
    }

    /// <summary>The table at a dotted global name, or null when there is none.</summary>
    public LuaTable? GetTable(string name)
    {
        ThrowIfUnusable();
        if (!PushGlobal(name)) return null;
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            return null;
        }
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The value at a dotted global name converted as <see cref="LuaConvert.ToObject"/> does.</summary>
    public object? this[string name]
    {
        get
        {
            ThrowIfUnusable();
            if (!PushGlobal(name)) return null;
            var value = LuaConvert.ToObject(L, -1);
            lua_pop(L, 1);
            return value;
        }
    }
}
