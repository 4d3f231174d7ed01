using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Binding;

/// <summary>
/// The second calling convention: on LuaJIT with its compiler on, members whose parameters and results are
/// numbers, booleans, engine value types or objects are called through <c>ffi</c> declarations of native entry
/// points, which compiled traces call directly. The Lua wrapper checks the arguments exactly as the classic entry
/// does and hands anything else to it, so messages stay the same. A fast entry never raises: it records the
/// exception here and the wrapper raises its message at the script's line once the call has returned. A fast call
/// cannot call into Lua (its state is mid-call in compiled code): a script function it calls without a result (an
/// event, a listener) waits on its state and runs as soon as the call has returned, before the script goes on. Main thread
/// only. The whole road (generator, this class, the Lua wrappers) is described in docs/scripting.md, "The fast call road".
/// </summary>
public static unsafe class LuaFastCalls
{
    // Per thread, as every state belongs to the thread that made it (tests run states on several threads). The flag
    // is set by a failing fast entry and read and cleared by the Lua wrapper through the FFI; one int per thread
    // that ever made a state, kept for the life of the process.
    [ThreadStatic] static int* t_failed;
    [ThreadStatic] static string? t_message;
    [ThreadStatic] static int t_depth;

    /// <summary>True while a fast entry runs on this thread: its state must not be used then (compiled code is mid-call).</summary>
    public static bool InCall => t_depth != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Enter() => t_depth++;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Exit() => t_depth--;

    /// <summary>The object handle did not fit: the wrapper makes the call on the classic path, which reports it.</summary>
    public static void Refuse() => *t_failed = 2;

    /// <summary>
    /// The member reached for the state itself (running a chunk, reading a global, a call for a result): the wrapper
    /// makes the whole call again on the classic path, where that works, and the calls the first attempt queued are
    /// dropped, as the second one makes them again. Returns the exception that stops the first attempt; caught
    /// anywhere on the way (an engine callback that logs its errors), the call is still made again.
    /// </summary>
    internal static InvalidOperationException Reentered(LuaState state)
    {
        state.DeferredCalls.Clear();
        *t_failed = 2;
        return new InvalidOperationException("a fast call from a script cannot call back into Lua");
    }

    /// <summary>
    /// Queues a script call into <paramref name="state"/> made during a fast call; the wrapper runs it once the call
    /// has returned. True, as the call is taken.
    /// </summary>
    public static bool Defer(LuaState state, Action call)
    {
        state.DeferredCalls.Enqueue(call);
        if (*t_failed == 0) *t_failed = 3;
        return true;
    }

    public static void Fail(Exception e)
    {
        // a member that reached for the state is made again on the classic path, whatever it threw on the way out
        if (*t_failed == 2) return;
        t_message = e.Message;
        *t_failed = 1;
    }

    /// <summary>Hands the failure flag and the message reader to the core script, before any class is registered.</summary>
    internal static void Register(LuaState state)
    {
        var L = state.L;
        state.PushCore();
        LuaStack.PushString(L, "fast"u8);
        lua_createtable(L, 0, 5);
        LuaStack.PushString(L, "state"u8);
        lua_pushnumber(L, state.Translator.FastCallId);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "magic"u8);
        lua_pushnumber(L, ObjectTranslator.HandleMagic);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "failed"u8);
        if (t_failed == null) t_failed = (int*)NativeMemory.AllocZeroed(sizeof(int));
        lua_pushlightuserdata(L, (IntPtr)t_failed);
        lua_rawset(L, -3);
        state.PushFunction("message"u8, &Message);
        state.PushFunction("drain"u8, &Drain);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>The failure's message; the calls it queued before it failed run first, as they would have.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Message(IntPtr L)
    {
        RunDeferred(L);
        LuaStack.PushString(L, t_message ?? "");
        t_message = null;
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Drain(IntPtr L)
    {
        RunDeferred(L);
        return 0;
    }

    // each call is protected and logs its own error, as a script callback does
    static void RunDeferred(IntPtr L)
    {
        var queue = LuaState.Of(L).DeferredCalls;
        while (queue.Count > 0)
        {
            try { queue.Dequeue()(); }
            catch (Exception e) { Diagnostics.LuaLog.Error(e.Message); }
        }
    }
}
