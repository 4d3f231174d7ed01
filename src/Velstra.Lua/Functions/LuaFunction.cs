using Velstra.Lua.Binding;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Functions;

/// <summary>
/// A script function held by C#. Calls run on the main thread in protected mode: a script error is logged with
/// its traceback and the call returns null (or the default of its result type). The generic overloads push and read
/// their values without allocating for numbers, booleans, value types and objects already known to Lua.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls with any arguments and returns every result, or null when the call failed.</summary>
    public object?[]? Invoke(params object?[] args)
    {
        var L = Begin();
        int handler = lua_gettop(L) - 1;
        foreach (var arg in args) LuaConvert.PushObject(L, arg);
        if (!State.CallAboveHandler(handler, args.Length, LUA_MULTRET))
        {
            State.AfterCall();
            return null;
        }
        int count = lua_gettop(L) - handler;
        var results = new object?[count];
        for (int i = 0; i < count; i++) results[i] = LuaConvert.ToObject(L, handler + 1 + i);
        lua_settop(L, handler - 1);
        State.AfterCall();
        return results;
    }

    /// <summary>
    /// Calls without arguments and ignores the results; false when the call failed. Made during a fast call from a
    /// script, the call waits until that call has returned (see <see cref="LuaFastCalls"/>).
    /// </summary>
    public bool Call() => LuaFastCalls.InCall ? LuaFastCalls.Defer(State, () => Call()) : Run(Begin(), 0);

    public bool Call<T1>(T1 a1)
    {
        if (LuaFastCalls.InCall) return LuaFastCalls.Defer(State, () => Call(a1));
        var L = Begin();
        LuaConvert.Push(L, a1);
        return Run(L, 1);
    }

    public bool Call<T1, T2>(T1 a1, T2 a2)
    {
        if (LuaFastCalls.InCall) return LuaFastCalls.Defer(State, () => Call(a1, a2));
        var L = Begin();
        LuaConvert.Push(L, a1);
        LuaConvert.Push(L, a2);
        return Run(L, 2);
    }

    public bool Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (LuaFastCalls.InCall) return LuaFastCalls.Defer(State, () => Call(a1, a2, a3));
        var L = Begin();
        LuaConvert.Push(L, a1);
        LuaConvert.Push(L, a2);
        LuaConvert.Push(L, a3);
        return Run(L, 3);
    }

    public bool Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (LuaFastCalls.InCall) return LuaFastCalls.Defer(State, () => Call(a1, a2, a3, a4));
        var L = Begin();
        LuaConvert.Push(L, a1);
        LuaConvert.Push(L, a2);
        LuaConvert.Push(L, a3);
        LuaConvert.Push(L, a4);
        return Run(L, 4);
    }

    public TResult? Invoke<TResult>() => Result<TResult>(Begin(), 0);

    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        var L = Begin();
        LuaConvert.Push(L, a1);
        return Result<TResult>(L, 1);
    }

    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var L = Begin();
        LuaConvert.Push(L, a1);
        LuaConvert.Push(L, a2);
        return Result<TResult>(L, 2);
    }

    public TResult? Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var L = Begin();
        LuaConvert.Push(L, a1);
        LuaConvert.Push(L, a2);
        LuaConvert.Push(L, a3);
        return Result<TResult>(L, 3);
    }

    // the traceback handler goes below the function, so nothing has to be moved around the call
    IntPtr Begin()
    {
        ThrowIfDead();
        var L = State.L;
        State.PushHandler();
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }

    bool Run(IntPtr L, int nargs)
    {
        int handler = lua_gettop(L) - nargs - 1;
        bool ok = State.CallAboveHandler(handler, nargs, 0);
        if (ok) lua_settop(L, handler - 1);
        State.AfterCall();
        return ok;
    }

    TResult? Result<TResult>(IntPtr L, int nargs)
    {
        int handler = lua_gettop(L) - nargs - 1;
        if (!State.CallAboveHandler(handler, nargs, 1))
        {
            State.AfterCall();
            return default;
        }
        var result = LuaConvert.To<TResult>(L, -1);
        lua_settop(L, handler - 1);
        State.AfterCall();
        return result;
    }

    /// <summary>Pushes the function (for the generated bindings and <see cref="LuaConvert"/>).</summary>
    internal void Push(IntPtr L)
    {
        ThrowIfDead();
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
    }
}
