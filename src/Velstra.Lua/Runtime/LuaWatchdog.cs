using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velstra.Lua.Binding;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Runtime;

/// <summary>
/// Interrupts a script call from the host that runs past a time limit. A timer thread watches the state's
/// outermost call; when one call has lasted longer than the limit it arms the count hook (<see cref="LuaHooks"/>), which raises a script
/// error at the line that is running. LuaJIT runs hooks only in its interpreter: code it has compiled (a hot loop
/// without calls into the host, such as <c>while true do end</c>) never reaches the hook and cannot be interrupted.
/// Loops that call C or host functions, or that run with the compiler off, can.
/// </summary>
internal sealed unsafe class LuaWatchdog : IDisposable
{
    readonly LuaState _state;
    readonly Timer _timer;
    readonly object _gate = new();
    int _seenGeneration = -1;
    long _seenSince;
    int _overdueGeneration = -1;
    bool _stopped;

    LuaWatchdog(LuaState state, TimeSpan limit)
    {
        _state = state;
        Limit = limit;
        var period = TimeSpan.FromMilliseconds(Math.Clamp(limit.TotalMilliseconds / 4, 5, 250));
        _timer = new Timer(_ => Tick(), null, period, period);
    }

    public TimeSpan Limit { get; }

    /// <summary>Gives the hook dispatcher the watchdog's check and starts watching; main thread.</summary>
    public static LuaWatchdog Start(LuaState state, TimeSpan limit)
    {
        state.CallCore("installWatchdog"u8, &IsOverdueEntry);
        return new LuaWatchdog(state, limit);
    }

    /// <summary>Timer thread: arms the hook once the same outermost call has run longer than the limit.</summary>
    void Tick()
    {
        lock (_gate)
        {
            if (_stopped) return;
            int generation = _state.CallGeneration;
            long now = Stopwatch.GetTimestamp();
            if (!_state.IsInCall || generation != _seenGeneration)
            {
                _seenGeneration = generation;
                _seenSince = now;
                return;
            }
            if (Stopwatch.GetElapsedTime(_seenSince, now) < Limit) return;
            Volatile.Write(ref _overdueGeneration, generation);
            _state.Hooks.ArmCount();
        }
    }

    /// <summary>Main thread, from the hook: true while the call the hook was armed for still runs.</summary>
    bool IsOverdue => _state.IsInCall && _state.CallGeneration == Volatile.Read(ref _overdueGeneration);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IsOverdueEntry(IntPtr L)
    {
        try
        {
            var watchdog = LuaState.Of(L).Watchdog;
            if (watchdog is null || !watchdog.IsOverdue)
            {
                lua_pushboolean(L, 0);
                return 1;
            }
            lua_pushboolean(L, 1);
            LuaStack.PushString(L, $"script call from the host ran longer than its time limit of {watchdog.Limit.TotalSeconds:0.###} s");
            return 2;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    /// <summary>Stops the timer; once this returns the state is never touched from the timer thread again.</summary>
    public void Dispose()
    {
        lock (_gate) _stopped = true;
        _timer.Dispose();
    }
}
