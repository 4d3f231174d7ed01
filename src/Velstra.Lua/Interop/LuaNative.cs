using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velstra.Lua.Interop;

/// <summary>
/// The Lua 5.1 C API as LuaJIT and PUC Lua export it, under the C names. <see cref="SuppressGCTransitionAttribute"/>
/// marks only calls that can neither raise a Lua error, run a metamethod nor allocate at all: the state allocates
/// through <see cref="LuaHeap"/>, managed code that a call without the transition must not reach, and a push may
/// grow the stack.
/// </summary>
public static unsafe partial class LuaNative
{
    /// <summary>Placeholder name that <see cref="LuaLibrary"/> resolves to the runtime it found.</summary>
    internal const string Library = "velstra-lua51";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_REFNIL = -1;
    public const int LUA_NOREF = -2;

    // state
    [LibraryImport(Library)] public static partial IntPtr luaL_newstate();
    [LibraryImport(Library), SuppressGCTransition] public static partial delegate* unmanaged[Cdecl]<IntPtr, void*, nuint, nuint, void*> lua_getallocf(IntPtr L, IntPtr* ud);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_setallocf(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, void*, nuint, nuint, void*> f, IntPtr ud);
    [LibraryImport(Library)] public static partial void lua_close(IntPtr L);
    [LibraryImport(Library)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(Library)] public static partial IntPtr lua_atpanic(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> panicf);
    [LibraryImport(Library)] public static partial int lua_gc(IntPtr L, int what, int data);

    // stack
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Library)] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial int lua_checkstack(IntPtr L, int extra);

    // reading
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial nint lua_tointeger(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);
    /// <summary>Converts a number in place, so it can allocate.</summary>
    [LibraryImport(Library)] public static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [LibraryImport(Library)] public static partial nuint lua_objlen(IntPtr L, int idx);

    // pushing
    [LibraryImport(Library)] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Library)] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Library)] public static partial void lua_pushinteger(IntPtr L, nint n);
    [LibraryImport(Library)] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Library)] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(Library)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    // tables (raw access only: metamethods could raise through managed frames)
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(Library)] public static partial int lua_getmetatable(IntPtr L, int objindex);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_setmetatable(IntPtr L, int objindex);
    [LibraryImport(Library)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(Library)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Library)] public static partial IntPtr lua_newuserdata(IntPtr L, nuint size);
    [LibraryImport(Library)] public static partial int lua_next(IntPtr L, int idx);
    /// <summary>Runs metamethods: only for tables known to have none (registry, globals while building).</summary>
    [LibraryImport(Library)] public static partial void lua_getfield(IntPtr L, int idx, byte* k);
    /// <summary>Runs metamethods: only for tables known to have none (registry, globals while building).</summary>
    [LibraryImport(Library)] public static partial void lua_setfield(IntPtr L, int idx, byte* k);

    // calls and chunks
    [LibraryImport(Library)] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [LibraryImport(Library)] public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);

    // hooks: lua_sethook is the one call another thread may make on a running state; LuaJIT's own interrupt
    // (Ctrl-C in its interpreter) makes it from a signal handler
    public const int LUA_MASKCALL = 1 << 0;
    public const int LUA_MASKRET = 1 << 1;
    public const int LUA_MASKLINE = 1 << 2;
    public const int LUA_MASKCOUNT = 1 << 3;
    [LibraryImport(Library)] public static partial int lua_sethook(IntPtr L, IntPtr func, int mask, int count);
    [LibraryImport(Library), SuppressGCTransition] public static partial IntPtr lua_gethook(IntPtr L);

    // LuaJIT's sampling profiler (LuaJIT only: see LuaLibrary.Exports); one per process, started on the main thread
    [LibraryImport(Library)]
    public static partial void luaJIT_profile_start(IntPtr L, byte* mode, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, void> callback, IntPtr data);
    [LibraryImport(Library)] public static partial void luaJIT_profile_stop(IntPtr L);

    // references
    [LibraryImport(Library)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Library)] public static partial void luaL_unref(IntPtr L, int t, int @ref);

    /// <summary><paramref name="name"/> must be a UTF-8 literal ("..."u8), which carries a terminating zero.</summary>
    public static void lua_getfield(IntPtr L, int idx, ReadOnlySpan<byte> name)
    {
        fixed (byte* k = name) lua_getfield(L, idx, k);
    }

    /// <summary><paramref name="name"/> must be a UTF-8 literal ("..."u8), which carries a terminating zero.</summary>
    public static void lua_setfield(IntPtr L, int idx, ReadOnlySpan<byte> name)
    {
        fixed (byte* k = name) lua_setfield(L, idx, k);
    }

    // macros of lua.h
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
}
