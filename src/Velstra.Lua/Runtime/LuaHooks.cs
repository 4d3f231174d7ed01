using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velstra.Lua.Binding;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Runtime;

/// <summary>
/// The one place a state's debug hook is set. Its users (the watchdog's count hook, the debugger's line hook) each
/// say what they want, and the hook carries the union of it; the script side hands every event to its user
/// (core.hooks). With nothing wanted no hook is set, so scripts run at full speed.
/// While a line hook is set the main thread enters and leaves a hook at every line, and LuaJIT flips its
/// hook-active flag there without atomics: a hook set from another thread at that moment (the watchdog's arm, or
/// LuaJIT's profiler taking its signal on another thread) can leave the flag set for good, and no hook would ever
/// run again. So then nothing changes the hook off the main thread: the count event comes every
/// <see cref="CountPeriodWithLines"/> instructions, the watchdog's arm only marks it due, and the watchdog's
/// sampling pauses.
/// </summary>
internal sealed unsafe class LuaHooks
{
    readonly LuaState _state;
    readonly IntPtr _L;
    readonly IntPtr _hook;
    readonly object _gate = new();
    bool _countArmed;
    int _lineMask;

    /// <summary>Instructions between count events while a line hook is set.</summary>
    public const int CountPeriodWithLines = 100;

    LuaHooks(LuaState state, IntPtr hook)
    {
        _state = state;
        _L = state.L;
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
        return new LuaHooks(state, hook);
    }

    /// <summary>
    /// Any thread: the next instruction the interpreter runs raises a count event (the watchdog's); while a line
    /// hook is set, the next periodic one.
    /// </summary>
    public void ArmCount()
    {
        lock (_gate)
        {
            _countArmed = true;
            if (_lineMask == 0) Apply();
        }
    }

    /// <summary>Line and call events for the debugger (<c>LUA_MASKLINE</c> and the like); 0: none. Main thread.</summary>
    public int LineMask
    {
        get => _lineMask;
        set
        {
            lock (_gate)
            {
                bool linesBefore = _lineMask != 0;
                _lineMask = value;
                Apply();
                if (linesBefore != (value != 0)) _state.Watchdog?.SampleCompiledCode(value == 0);
            }
        }
    }

    /// <summary>True while any hook is set.</summary>
    public bool IsSet => lua_gethook(_L) != IntPtr.Zero;

    void Apply()
    {
        bool lines = _lineMask != 0;
        int mask = _lineMask | (_countArmed || lines ? LUA_MASKCOUNT : 0);
        lua_sethook(_L, mask == 0 ? IntPtr.Zero : _hook, mask, lines ? CountPeriodWithLines : 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DisarmCountEntry(IntPtr L)
    {
        try
        {
            var hooks = LuaState.Of(L).Hooks;
            lock (hooks._gate)
            {
                bool wasArmed = hooks._countArmed;
                hooks._countArmed = false;
                // with a line hook the periodic count stays as it is
                if (wasArmed && hooks._lineMask == 0) hooks.Apply();
            }
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }
}
