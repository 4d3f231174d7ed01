using System.Text;
using Velstra.Lua.Binding;
using Velstra.Lua.Interop;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Loading;

/// <summary>
/// Compiles scripts without running them, on a bare state of its own (no modules, no bindings), so the release
/// tools can reject a script that does not parse before it reaches a player. One thread at a time.
/// </summary>
public sealed unsafe class LuaSyntaxChecker : IDisposable
{
    IntPtr _state;

    public LuaSyntaxChecker()
    {
        LuaLibrary.EnsureLoaded(null);
        _state = luaL_newstate();
        if (_state == IntPtr.Zero) throw new InvalidOperationException("the Lua runtime could not make a state");
    }

    /// <summary>The compiler's message ("name:line: ..."), or null when <paramref name="chunk"/> compiles.</summary>
    public string? Check(ReadOnlySpan<byte> chunk, string chunkName)
    {
        ObjectDisposedException.ThrowIf(_state == IntPtr.Zero, this);
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int rc;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
            rc = luaL_loadbuffer(_state, c, (nuint)chunk.Length, n);
        var error = rc == LUA_OK ? null : LuaStack.ToString(_state, -1) ?? "cannot load " + chunkName;
        lua_settop(_state, 0);
        return error;
    }

    public void Dispose()
    {
        if (_state == IntPtr.Zero) return;
        lua_close(_state);
        _state = IntPtr.Zero;
    }
}
