using System.Runtime.CompilerServices;
using Engine;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Binding;

/// <summary>
/// Engine value types cross as Lua tables with named fields (x, y, z, w or r, g, b, a) and the metatables the
/// base scripts fill with arithmetic. Field keys and metatables are held as registry references per state.
/// </summary>
public sealed unsafe class LuaValueTypes
{
    enum Key { x, y, z, w, r, g, b, a }

    readonly int[] _keys = new int[8];
    readonly int _vector2, _vector3, _vector4, _quaternion, _color;

    internal LuaValueTypes(IntPtr L, int coreRef)
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            LuaStack.PushString(L, ((Key)i).ToString());
            _keys[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, coreRef);
        lua_getfield(L, -1, "values"u8);
        _vector2 = Metatable(L, "Vector2"u8);
        _vector3 = Metatable(L, "Vector3"u8);
        _vector4 = Metatable(L, "Vector4"u8);
        _quaternion = Metatable(L, "Quaternion"u8);
        _color = Metatable(L, "Color"u8);
        lua_pop(L, 2);
    }

    static int Metatable(IntPtr L, ReadOnlySpan<byte> name)
    {
        lua_getfield(L, -1, name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaValueTypes Of(IntPtr L) => LuaState.Of(L).ValueTypes;

    public void Push(IntPtr L, Vector2 v)
    {
        lua_createtable(L, 0, 2);
        Set(L, Key.x, v.x);
        Set(L, Key.y, v.y);
        SetMetatable(L, _vector2);
    }

    public void Push(IntPtr L, Vector3 v)
    {
        lua_createtable(L, 0, 3);
        Set(L, Key.x, v.x);
        Set(L, Key.y, v.y);
        Set(L, Key.z, v.z);
        SetMetatable(L, _vector3);
    }

    public void Push(IntPtr L, Vector4 v)
    {
        lua_createtable(L, 0, 4);
        Set(L, Key.x, v.x);
        Set(L, Key.y, v.y);
        Set(L, Key.z, v.z);
        Set(L, Key.w, v.w);
        SetMetatable(L, _vector4);
    }

    public void Push(IntPtr L, Quaternion q)
    {
        lua_createtable(L, 0, 4);
        Set(L, Key.x, q.x);
        Set(L, Key.y, q.y);
        Set(L, Key.z, q.z);
        Set(L, Key.w, q.w);
        SetMetatable(L, _quaternion);
    }

    public void Push(IntPtr L, Color c)
    {
        lua_createtable(L, 0, 4);
        Set(L, Key.r, c.r);
        Set(L, Key.g, c.g);
        Set(L, Key.b, c.b);
        Set(L, Key.a, c.a);
        SetMetatable(L, _color);
    }

    // As numbers for methods the core script wraps to build the table on the Lua side; the count of values pushed.
    public static int PushComponents(IntPtr L, Vector2 v)
    {
        lua_pushnumber(L, v.x);
        lua_pushnumber(L, v.y);
        return 2;
    }

    public static int PushComponents(IntPtr L, Vector3 v)
    {
        lua_pushnumber(L, v.x);
        lua_pushnumber(L, v.y);
        lua_pushnumber(L, v.z);
        return 3;
    }

    public static int PushComponents(IntPtr L, Vector4 v) => PushComponents(L, v.x, v.y, v.z, v.w);

    public static int PushComponents(IntPtr L, Quaternion q) => PushComponents(L, q.x, q.y, q.z, q.w);

    public static int PushComponents(IntPtr L, Color c) => PushComponents(L, c.r, c.g, c.b, c.a);

    static int PushComponents(IntPtr L, float a, float b, float c, float d)
    {
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        lua_pushnumber(L, c);
        lua_pushnumber(L, d);
        return 4;
    }

    public Vector2 ToVector2(IntPtr L, int idx)
    {
        idx = Absolute(L, idx);
        return new Vector2(Get(L, idx, Key.x), Get(L, idx, Key.y));
    }

    public Vector3 ToVector3(IntPtr L, int idx)
    {
        idx = Absolute(L, idx);
        return new Vector3(Get(L, idx, Key.x), Get(L, idx, Key.y), Get(L, idx, Key.z));
    }

    public Vector4 ToVector4(IntPtr L, int idx)
    {
        idx = Absolute(L, idx);
        return new Vector4(Get(L, idx, Key.x), Get(L, idx, Key.y), Get(L, idx, Key.z), Get(L, idx, Key.w));
    }

    public Quaternion ToQuaternion(IntPtr L, int idx)
    {
        idx = Absolute(L, idx);
        return new Quaternion(Get(L, idx, Key.x), Get(L, idx, Key.y), Get(L, idx, Key.z), Get(L, idx, Key.w));
    }

    public Color ToColor(IntPtr L, int idx)
    {
        idx = Absolute(L, idx);
        return new Color(Get(L, idx, Key.r), Get(L, idx, Key.g), Get(L, idx, Key.b), Get(L, idx, Key.a));
    }

    // A table with that metatable, or a plain table without one (scripts may pass {x = 1, y = 2}).
    public bool IsVector2(IntPtr L, int idx) => Is(L, idx, _vector2);
    public bool IsVector3(IntPtr L, int idx) => Is(L, idx, _vector3);
    public bool IsVector4(IntPtr L, int idx) => Is(L, idx, _vector4);
    public bool IsQuaternion(IntPtr L, int idx) => Is(L, idx, _quaternion);
    public bool IsColor(IntPtr L, int idx) => Is(L, idx, _color);

    bool Is(IntPtr L, int idx, int metatable)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return false;
        idx = Absolute(L, idx);
        if (lua_getmetatable(L, idx) == 0) return true;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Set(IntPtr L, Key key, float value)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _keys[(int)key]);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Get(IntPtr L, int idx, Key key)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _keys[(int)key]);
        lua_rawget(L, idx);
        float value = (float)lua_tonumber(L, -1);
        lua_pop(L, 1);
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SetMetatable(IntPtr L, int metatable)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Absolute(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
}
