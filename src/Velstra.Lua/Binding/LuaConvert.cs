using System.Runtime.CompilerServices;
using Engine;
using Velstra.Lua.Functions;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Binding;

/// <summary>
/// Values between C# and Lua: numbers, booleans, strings, byte arrays (as strings), engine value types (as tables),
/// script functions and tables (as handles) and objects (as userdata). The generic forms are specialised per type by
/// the JIT, so numbers and value types are neither boxed nor looked up.
/// </summary>
public static class LuaConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(Vector2)) LuaValueTypes.Of(L).Push(L, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) LuaValueTypes.Of(L).Push(L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector4)) LuaValueTypes.Of(L).Push(L, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion)) LuaValueTypes.Of(L).Push(L, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(Color)) LuaValueTypes.Of(L).Push(L, Unsafe.As<T, Color>(ref value));
        else PushObject(L, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? To<T>(IntPtr L, int idx)
    {
        if (typeof(T) == typeof(float)) { float v = (float)lua_tonumber(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = lua_tonumber(L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = (int)lua_tonumber(L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = (long)lua_tonumber(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { var v = LuaValueTypes.Of(L).ToVector2(L, idx); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = LuaValueTypes.Of(L).ToVector3(L, idx); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector4)) { var v = LuaValueTypes.Of(L).ToVector4(L, idx); return Unsafe.As<Vector4, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { var v = LuaValueTypes.Of(L).ToQuaternion(L, idx); return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(Color)) { var v = LuaValueTypes.Of(L).ToColor(L, idx); return Unsafe.As<Color, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T?)(object?)LuaStack.ToString(L, idx);
        if (typeof(T) == typeof(byte[])) return (T?)(object?)LuaStack.ToBytes(L, idx);
        // scripts name a type by its class table (Engine.RectTransform), which is no object of its own
        if (typeof(T) == typeof(Type)) return (T?)(object?)ToType(L, idx);
        var obj = ToObject(L, idx);
        return obj is T t ? t : default;
    }

    /// <summary>Any C# value, boxed or not; unknown types reach Lua as opaque objects.</summary>
    public static void PushObject(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case string s: LuaStack.PushString(L, s); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int i: lua_pushnumber(L, i); break;
            case long l: lua_pushnumber(L, l); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case byte[] bytes: LuaStack.PushBytes(L, bytes); break;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Vector2 v2: LuaValueTypes.Of(L).Push(L, v2); break;
            case Vector3 v3: LuaValueTypes.Of(L).Push(L, v3); break;
            case Vector4 v4: LuaValueTypes.Of(L).Push(L, v4); break;
            case Quaternion q: LuaValueTypes.Of(L).Push(L, q); break;
            case Color c: LuaValueTypes.Of(L).Push(L, c); break;
            case LuaFunction fn: fn.Push(L); break;
            case LuaTable table: table.Push(L); break;
            case short or ushort or byte or sbyte or uint or ulong or decimal:
                lua_pushnumber(L, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case Array array: PushElements(L, array); break;
            default: ObjectTranslator.Of(L).Push(L, value); break;
        }
    }

    // An array reaches a script as a table, as the bindings pass arrays; a null element leaves a hole.
    static void PushElements(IntPtr L, Array items)
    {
        lua_createtable(L, items.Length, 0);
        for (int i = 0; i < items.Length; i++)
        {
            PushObject(L, items.GetValue(i));
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>
    /// Any Lua value as C#: numbers as double, strings, booleans, value-type tables as their struct, other tables
    /// and functions as handles, userdata as the object (null when destroyed).
    /// </summary>
    public static object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return LuaStack.ToString(L, idx);
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TUSERDATA: return ObjectTranslator.Of(L).Get(L, idx);
            case LUA_TFUNCTION: return ToFunction(L, idx);
            case LUA_TTABLE:
                var values = LuaValueTypes.Of(L);
                if (lua_getmetatable(L, idx) != 0)
                {
                    lua_pop(L, 1);
                    if (values.IsVector3(L, idx)) return values.ToVector3(L, idx);
                    if (values.IsVector2(L, idx)) return values.ToVector2(L, idx);
                    if (values.IsQuaternion(L, idx)) return values.ToQuaternion(L, idx);
                    if (values.IsVector4(L, idx)) return values.ToVector4(L, idx);
                    if (values.IsColor(L, idx)) return values.ToColor(L, idx);
                }
                return ToTable(L, idx);
            default: return null;
        }
    }

    /// <summary>A type given by a class table (Engine.GameObject) or a System.Type object; null otherwise.</summary>
    public static Type? ToType(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA) return ObjectTranslator.Of(L).Get(L, idx) as Type;
        if (t != LUA_TTABLE) return null;
        LuaStack.PushString(L, "__type"u8);
        lua_rawget(L, idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : idx - 1);
        var type = ObjectTranslator.Of(L).Get(L, -1) as Type;
        lua_pop(L, 1);
        return type;
    }

    public static bool IsTypeOrNil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL || ToType(L, idx) is not null;

    /// <summary>A Lua array (table) or nil; elements convert as <see cref="To{T}"/>.</summary>
    public static T?[]? ToArray<T>(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return null;
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
        int n = (int)lua_objlen(L, idx);
        var items = new T?[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            items[i] = To<T>(L, -1);
            lua_pop(L, 1);
        }
        return items;
    }

    /// <summary>The Lua arguments from <paramref name="first"/> to the top, for a params array.</summary>
    public static T?[] ToParams<T>(IntPtr L, int first)
    {
        int n = Math.Max(0, lua_gettop(L) - first + 1);
        var items = new T?[n];
        for (int i = 0; i < n; i++) items[i] = To<T>(L, first + i);
        return items;
    }

    public static void PushArray<T>(IntPtr L, T[]? items)
    {
        if (items is null)
        {
            lua_pushnil(L);
            return;
        }
        lua_createtable(L, items.Length, 0);
        for (int i = 0; i < items.Length; i++)
        {
            Push(L, items[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>A new handle on the function at <paramref name="idx"/>, or null when it is not a function.</summary>
    public static LuaFunction? ToFunction(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TFUNCTION) return null;
        lua_pushvalue(L, idx);
        return new LuaFunction(LuaState.Of(L), luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public static LuaTable? ToTable(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return null;
        lua_pushvalue(L, idx);
        return new LuaTable(LuaState.Of(L), luaL_ref(L, LUA_REGISTRYINDEX));
    }
}
