using Velstra.Lua.Binding;
using Velstra.Lua.Diagnostics;
using Velstra.Lua.Functions;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua;

public sealed partial class LuaState
{
    /// <summary>
    /// The function at a dotted global name ("UpdateManager.Init"), or null (logged as a warning) when there is none.
    /// The lookup is raw, so it never runs script code.
    /// </summary>
    public LuaFunction? GetFunction(string name)
    {
        ThrowIfUnusable();
        if (!PushGlobal(name) || lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_pop(L, 1);
            LuaLog.Warning($"Lua function {name} does not exist");
            return null;
        }
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The table at a dotted global name, or null when there is none.</summary>
    public LuaTable? GetTable(string name)
    {
        ThrowIfUnusable();
        if (!PushGlobal(name) || lua_type(L, -1) != LUA_TTABLE)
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
            PushGlobal(name);
            var value = LuaConvert.ToObject(L, -1);
            lua_pop(L, 1);
            return value;
        }
    }

    /// <summary>Pushes the value (nil when a part is missing); false when a part on the way is not a table.</summary>
    bool PushGlobal(string name)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = name.IndexOf('.', start);
            var part = dot < 0 ? name[start..] : name[start..dot];
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_pushnil(L);
                return false;
            }
            LuaStack.PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (dot < 0) return true;
            start = dot + 1;
        }
    }
}
