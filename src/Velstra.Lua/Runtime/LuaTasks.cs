using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Velstra.Lua.Binding;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Runtime;

/// <summary>
/// The waits of script tasks (coroutine.wait, coroutine.step, coroutine.www) as engine coroutines on one component:
/// when a wait ends, the Lua coroutine resumes on the main thread in the frame loop's coroutine phase. Destroying
/// the component ends the waits, so its tasks never resume.
/// </summary>
public static unsafe class LuaTasks
{
    /// <summary>Makes <paramref name="host"/> run the script tasks of <paramref name="state"/>; main thread, while the state is built.</summary>
    public static void Register(LuaState state, ScriptBehaviour host)
    {
        state.ThrowIfUnusable();
        state.TaskHost = host;
        var L = state.L;
        state.PushCore();
        LuaStack.PushString(L, "waits"u8);
        lua_createtable(L, 0, 3);
        state.PushFunction("seconds"u8, &Seconds);
        state.PushFunction("frames"u8, &Frames);
        state.PushFunction("operation"u8, &Operation);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Seconds(IntPtr L)
    {
        try
        {
            if (lua_type(L, 2) != LUA_TNUMBER) return LuaErrors.Fail(L, "coroutine.wait needs a number of seconds");
            return Start(L, new WaitForSeconds((float)lua_tonumber(L, 2)));
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Frames(IntPtr L)
    {
        try
        {
            if (lua_type(L, 2) != LUA_TNUMBER) return LuaErrors.Fail(L, "coroutine.step needs a number of frames");
            return Start(L, (int)Math.Max(1, lua_tonumber(L, 2)));
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Operation(IntPtr L)
    {
        try
        {
            return ObjectTranslator.Of(L).Get(L, 2) switch
            {
                AsyncOperation operation => Start(L, operation),
                WebRequest request => Start(L, new WaitUntil(() => request.isDone)),
                _ => LuaErrors.Fail(L, "coroutine.www needs a web request or an engine asynchronous operation"),
            };
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    /// <summary>Keeps the coroutine (argument 1) referenced until the wait ends; null or a frame count waits frames.</summary>
    static int Start(IntPtr L, object wait)
    {
        var state = LuaState.Of(L);
        if (state.TaskHost is not { } host || !host) return LuaErrors.Fail(L, "the component that runs script tasks is gone");
        if (lua_type(L, 1) != LUA_TTHREAD) return LuaErrors.Fail(L, "a wait is only possible inside a task");
        lua_pushvalue(L, 1);
        int task = luaL_ref(L, LUA_REGISTRYINDEX);
        host.StartCoroutine(Wait(state, task, wait));
        lua_pushboolean(L, 1);
        return 1;
    }

    static IEnumerator Wait(LuaState state, int task, object wait)
    {
        try
        {
            if (wait is int frames)
                for (int i = 0; i < frames; i++) yield return null;
            else yield return wait;
            if (!state.IsDisposed) Resume(state, task);
        }
        finally
        {
            state.ReleaseReference(task);
        }
    }

    static void Resume(LuaState state, int task)
    {
        var L = state.L;
        state.PushCore();
        lua_getfield(L, -1, "resumeTask"u8);
        lua_remove(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, task);
        state.ProtectedCall(1, 0);
        state.AfterCall();
    }
}
