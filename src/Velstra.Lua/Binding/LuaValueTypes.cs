/*
 * Builds and reads the tables that stand for vectors, quaternions and colors in scripts. The
 * constructor turns field names and metatables into registry references once, so it has to run
 * after the core table's values entry is filled; later calls fetch by integer instead of creating
 * key strings. Push makes a table, sets its fields and attaches the metatable, while the To
 * methods fetch the fields onto the stack, read them and restore the top. PushComponents goes
 * round tables and leaves plain numbers.
 */
using System.Runtime.CompilerServices;
using Engine;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Binding;

/// <summary>
/// Engine value types cross as Lua tables with named fields (x, y, z, w or r, g, b, a) and the metatables the
/// base scripts fill with arithmetic. Field keys and metatables are held as registry references per state; the
/// metatables' addresses are kept too, since LuaJIT's collector never moves a table and the registry keeps them.
/// </summary>
public sealed unsafe class LuaValueTypes
{
    /// <summary>
    /// The member names are the Lua field names, taken through ToString, and their values index
    /// _keys: renaming one changes what scripts see, and adding one needs a longer array.
    /// </summary>
    enum Key { x, y, z, w, r, g, b, a }

    readonly int[] _keys = new int[8];
    readonly int _vector2, _vector3, _vector4, _quaternion, _color;
    readonly IntPtr _vector2Table, _vector3Table, _vector4Table, _quaternionTable, _colorTable;

    internal LuaValueTypes(IntPtr L, int coreRef)
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            LuaStack.PushString(L, ((Key)i).ToString());
            // luaL_ref pops the string and keeps it in the registry, so the stack is level after
            // each turn.
            _keys[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, coreRef);
        lua_getfield(L, -1, "values"u8);
        _vector2 = Metatable(L, "Vector2"u8);
        _vector3 = Metatable(L, "Vector3"u8);
        _vector4 = Metatable(L, "Vector4"u8);
        _quaternion = Metatable(L, "Quaternion"u8);
        _color = Metatable(L, "Color"u8);
        // Drops the values table and the core table; the Metatable calls have already popped what
        // they fetched.
        lua_pop(L, 2);
        _vector2Table = Address(L, _vector2);
        _vector3Table = Address(L, _vector3);
        _vector4Table = Address(L, _vector4);
        _quaternionTable = Address(L, _quaternion);
        _colorTable = Address(L, _color);
    }

    /// <summary>
    /// Expects the values table on top. luaL_ref pops the metatable just fetched, which leaves that
    /// table on top for the next call.
    /// </summary>
    static int Metatable(IntPtr L, ReadOnlySpan<byte> name)
    {
        lua_getfield(L, -1, name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    static IntPtr Address(IntPtr L, int reference)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        var address = lua_topointer(L, -1);
        lua_pop(L, 1);
        return address;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaValueTypes Of(IntPtr L) => LuaState.Of(L).ValueTypes;

    public void Push(IntPtr L, Vector2 v)
    {
        // Sized for two hash entries and no array part, so setting the fields does not grow the
        // table.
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
        // Each Fetch pushes a value, which would shift what a negative index points at, so the
        // index is fixed first.
        idx = Absolute(L, idx);
        Fetch(L, idx, Key.x);
        Fetch(L, idx, Key.y);
        var v = new Vector2(Number(L, -2), Number(L, -1));
        // Pops the two fetched values: a top of -(n + 1) removes n, hence -4 for three fields and
        // -5 for four.
        lua_settop(L, -3);
        return v;
    }

    public Vector3 ToVector3(IntPtr L, int idx)
    {
        idx = Absolute(L, idx);
        Fetch(L, idx, Key.x);
        Fetch(L, idx, Key.y);
        Fetch(L, idx, Key.z);
        var v = new Vector3(Number(L, -3), Number(L, -2), Number(L, -1));
        lua_settop(L, -4);
        return v;
    }

    public Vector4 ToVector4(IntPtr L, int idx)
    {
        idx = Absolute(L, idx);
        Fetch4(L, idx, Key.x, Key.y, Key.z, Key.w);
        var v = new Vector4(Number(L, -4), Number(L, -3), Number(L, -2), Number(L, -1));
        lua_settop(L, -5);
        return v;
    }

    public Quaternion ToQuaternion(IntPtr L, int idx)
    {
        idx = Absolute(L, idx);
        Fetch4(L, idx, Key.x, Key.y, Key.z, Key.w);
        var q = new Quaternion(Number(L, -4), Number(L, -3), Number(L, -2), Number(L, -1));
        lua_settop(L, -5);
        return q;
    }

    public Color ToColor(IntPtr L, int idx)
    {
        idx = Absolute(L, idx);
        Fetch4(L, idx, Key.r, Key.g, Key.b, Key.a);
        var c = new Color(Number(L, -4), Number(L, -3), Number(L, -2), Number(L, -1));
        lua_settop(L, -5);
        return c;
    }

    // A table with that metatable, or a plain table without one (scripts may pass {x = 1, y = 2}).
    public bool IsVector2(IntPtr L, int idx) => Is(L, idx, _vector2Table);
    public bool IsVector3(IntPtr L, int idx) => Is(L, idx, _vector3Table);
    public bool IsVector4(IntPtr L, int idx) => Is(L, idx, _vector4Table);
    public bool IsQuaternion(IntPtr L, int idx) => Is(L, idx, _quaternionTable);
    public bool IsColor(IntPtr L, int idx) => Is(L, idx, _colorTable);

    /// <summary>
    /// Compares addresses, with no registry lookup, and reads no fields. A table without a
    /// metatable passes whatever it holds, so {x = 1, y = 2} satisfies all five checks.
    /// </summary>
    static bool Is(IntPtr L, int idx, IntPtr metatable)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return false;
        // lua_getmetatable pushes nothing when it returns 0, so there is nothing to pop on this
        // path.
        if (lua_getmetatable(L, idx) == 0) return true;
        bool same = lua_topointer(L, -1) == metatable;
        lua_pop(L, 1);
        return same;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Set(IntPtr L, Key key, float value)
    {
        // Needs the new table on top. Key and value go above it, which puts it at -3; lua_rawset
        // pops both, so the next Set finds it on top again.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _keys[(int)key]);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }

    // pushes t[key] of the table at the absolute index idx; the caller reads the values and pops them at once
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Fetch(IntPtr L, int idx, Key key)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _keys[(int)key]);
        // Replaces the key with its value. The raw read skips __index, so a field the table itself
        // lacks comes back as nil.
        lua_rawget(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Fetch4(IntPtr L, int idx, Key a, Key b, Key c, Key d)
    {
        Fetch(L, idx, a);
        Fetch(L, idx, b);
        Fetch(L, idx, c);
        Fetch(L, idx, d);
    }

    /// <summary>
    /// lua_tonumber gives 0 for nil, so missing fields read as 0: {x = 1} becomes the Vector3 (1,
    /// 0, 0).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Number(IntPtr L, int idx) => (float)lua_tonumber(L, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SetMetatable(IntPtr L, int metatable)
    {
        // lua_setmetatable pops the metatable, which leaves the new table on top as the result of
        // Push.
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Positive indices and pseudo-indices (LUA_REGISTRYINDEX and below) do not move with the top
    /// and are kept. With three values on the stack, -1 becomes 3 - 1 + 1 = 3.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Absolute(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
}
