/*
 * Reads and writes a Lua table through its registry reference, using the Lua stack as scratch
 * space. The public accessors start from PushSelf, which puts the table on the main state's stack,
 * and pop it again before returning. ToArray and GetFunction build on the indexers, while ToList
 * walks the table itself.
 */
using Velstra.Lua.Binding;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Functions;

/// <summary>A script table held by C#. Access is raw: metamethods are not run.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get
        {
            var L = PushSelf();
            LuaStack.PushString(L, key);
            return ReadAndPop(L);
        }
        set
        {
            var L = PushSelf();
            LuaStack.PushString(L, key);
            LuaConvert.PushObject(L, value);
            // With key and value on top the table sits at -3; lua_rawset pops those two, so only
            // the table is left to pop.
            lua_rawset(L, -3);
            lua_pop(L, 1);
        }
    }

    public object? this[int index]
    {
        get
        {
            var L = PushSelf();
            lua_rawgeti(L, -1, index);
            var value = LuaConvert.ToObject(L, -1);
            lua_pop(L, 2);
            return value;
        }
        set
        {
            var L = PushSelf();
            LuaConvert.PushObject(L, value);
            lua_rawseti(L, -2, index);
            lua_pop(L, 1);
        }
    }

    /// <summary>The length of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = PushSelf();
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>The field as a function, or null when it is not one.</summary>
    public LuaFunction? GetFunction(string key) => this[key] as LuaFunction;

    public object?[] ToArray()
    {
        int n = Length;
        var items = new object?[n];
        // Lua arrays start at 1: with n = 3, keys 1, 2 and 3 fill items 0, 1 and 2.
        for (int i = 0; i < n; i++) items[i] = this[i + 1];
        return items;
    }

    /// <summary>Every key and value, in Lua's iteration order.</summary>
    public List<KeyValuePair<object, object?>> ToList()
    {
        var L = PushSelf();
        var pairs = new List<KeyValuePair<object, object?>>();
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            var key = LuaConvert.ToObject(L, -2)!;
            pairs.Add(new KeyValuePair<object, object?>(key, LuaConvert.ToObject(L, -1)));
            // Pops only the value, because lua_next needs the key on top to find the following
            // pair.
            lua_pop(L, 1);
        }
        // At the end lua_next has popped the last key and pushed nothing, leaving just the table.
        lua_pop(L, 1);
        return pairs;
    }

    IntPtr PushSelf()
    {
        ThrowIfDead();
        var L = State.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }

    object? ReadAndPop(IntPtr L)
    {
        lua_rawget(L, -2);
        var value = LuaConvert.ToObject(L, -1);
        lua_pop(L, 2);
        return value;
    }

    /// <summary>
    /// Leaves the table on the given stack for the caller to consume.
    /// </summary>
    internal void Push(IntPtr L)
    {
        ThrowIfDead();
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
    }
}
