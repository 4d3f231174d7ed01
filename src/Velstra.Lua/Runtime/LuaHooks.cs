using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velstra.Lua.Binding;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Runtime;

/// <summary>
/// The one place a state's debug hook is set. Its users (the watchdog's count hook, the debugger's line hook) each
/// say what they want, and the hook carries the union of it; the script side hands every event to its user
/// (core.hooks). With nothing wanted no hook is set, so scripts run at full speed.
/// </summary>
internal sealed unsafe class LuaHooks
{
    readonly IntPtr _L;
    readonly IntPtr _hook;
    readonly object _gate = new();
    bool _countArmed;
    int _lineMask;

    LuaHooks(IntPtr L, IntPtr hook)
    {
        _L = L;
        _hook = hook;
    }

    /// <summary>Installs the script side's dispatcher; main thread, while the state is built.</summary>
    public static LuaHooks Install(LuaState state)
    {
        var L = state.L;
        state.CallCore("installHooks"u8, &DisarmCountEntry);
        // the debug library's own hook function, which calls the dispatcher installed above
        var hook = lua_gethook(L);
        lua_sethook(L, IntPtr.Zero, 0, 0);
        return new LuaHooks(L, hook);
    }

    /// <summary>Any thread: the next instruction the interpreter runs raises a count event (the watchdog's).</summary>
    public void ArmCount()
    {
        lock (_gate)
        {
            _countArmed = true;
            Apply();
        }
    }

    /// <summary>Line and call events for the debugger (<c>LUA_MASKLINE</c> and the like); 0: none.</summary>
    public int LineMask
    {
        get => _lineMask;
        set
        {
            lock (_gate)
            {
                _lineMask = value;
                Apply();
            }
        }
    }

    /// <summary>True while any hook is set.</summary>
    public bool IsSet => lua_gethook(_L) != IntPtr.Zero;

    void Apply()
    {
        int mask = _lineMask | (_countArmed ? LUA_MASKCOUNT : 0);
        lua_sethook(_L, mask == 0 ? IntPtr.Zero : _hook, mask, _countArmed ? 1 : 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DisarmCountEntry(IntPtr L)
    {
        try
        {
            var hooks = LuaState.Of(L).Hooks;
            lock (hooks._gate)
            {
                hooks._countArmed = false;
                hooks.Apply();
            }
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }
}
