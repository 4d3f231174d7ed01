using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Velstra.Lua.Binding;
using Velstra.Lua.Interop;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Runtime;

/// <summary>
/// Interrupts a script call from the host that runs past a time limit. A timer thread watches the state's
/// outermost call; when one call has lasted longer than the limit it arms the count hook (<see cref="LuaHooks"/>), which raises a script
/// error at the line that is running. LuaJIT runs hooks only in its interpreter, so the watchdog also keeps
/// LuaJIT's sampling profiler running in line mode: compiled code then checks at each new line whether a sample is
/// due and leaves for the interpreter when it is, where the armed hook fires. The profiler is one per process:
/// in a state that finds it taken (by another state, or by a script's own <c>jit.profile</c>) compiled code that
/// never leaves for the interpreter is not interrupted (docs/scripting.md, "Calls that never end").
/// </summary>
internal sealed unsafe class LuaWatchdog : IDisposable
{
    // LuaJIT's profiler state is process-wide and unguarded: states on other threads start and stop it one at a time
    static readonly Lock s_profilerGate = new();

    // On Unix the samples are SIGPROF signals, whose default action ends the process. Stopping puts back the handler
    // found at start, and a signal still on its way then would kill the game: the one found is this, which drops it.
    static PosixSignalRegistration? s_strayProfileSignals;

    readonly LuaState _state;
    readonly int _samplePeriodMilliseconds;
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
        _samplePeriodMilliseconds = (int)period.TotalMilliseconds;
        if (state.Hooks.LineMask == 0) StartSampling(state.L, _samplePeriodMilliseconds);
        _timer = new Timer(_ => Tick(), null, period, period);
    }

    // The samples only make compiled code return to the interpreter; the hook the timer arms does the rest.
    static void StartSampling(IntPtr L, int periodMilliseconds)
    {
        if (!LuaLibrary.Exports("luaJIT_profile_start")) return;
        // "l": compiled code checks for a due sample at each new line; "i": the sampling interval in milliseconds
        byte[] mode = Encoding.ASCII.GetBytes($"li{periodMilliseconds}\0");
        lock (s_profilerGate)
        {
            if (!OperatingSystem.IsWindows())
                s_strayProfileSignals ??= PosixSignalRegistration.Create((PosixSignal)SigProf, context => context.Cancel = true);
            fixed (byte* m = mode) luaJIT_profile_start(L, m, &OnSample, IntPtr.Zero);
        }
    }

    static void StopSampling(IntPtr L)
    {
        // stops the profiler only if this state holds it
        if (LuaLibrary.Exports("luaJIT_profile_stop"))
            lock (s_profilerGate) luaJIT_profile_stop(L);
    }

    /// <summary>
    /// Main thread: sampling on or off. Off while a line hook is set (<see cref="LuaHooks"/>): the profiler's signal
    /// may land on any thread of the process, and there it would change the hook under the main thread's feet.
    /// </summary>
    public void SampleCompiledCode(bool on)
    {
        if (on) StartSampling(_state.L, _samplePeriodMilliseconds);
        else StopSampling(_state.L);
    }

    // the same number on Linux and macOS
    const int SigProf = 27;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnSample(IntPtr data, IntPtr L, int samples, int vmState) { }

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

    /// <summary>Stops the timer and the sampling; main thread. Once this returns the state is never touched from another thread again.</summary>
    public void Dispose()
    {
        lock (_gate) _stopped = true;
        _timer.Dispose();
        StopSampling(_state.L);
    }
}
