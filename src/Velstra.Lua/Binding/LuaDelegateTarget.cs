using System.Runtime.CompilerServices;
using Velstra.Lua.Functions;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Binding;

/// <summary>
/// What a C# delegate made from a script function calls. The generated bindings bind a delegate type to the
/// method of matching shape; one Lua function gives the same delegate per delegate type while it lives, so
/// <c>RemoveListener(fn)</c> and <c>-=</c> find what <c>AddListener(fn)</c> added. Called on the main thread.
/// </summary>
public sealed class LuaDelegateTarget
{
    // per state: (function identity, delegate type) -> delegate
    static readonly ConditionalWeakTable<LuaState, Dictionary<(IntPtr, Type), WeakReference<Delegate>>> s_cache = new();

    LuaDelegateTarget(LuaFunction function) => Function = function;

    public LuaFunction Function { get; }

    /// <summary>The delegate for the function at <paramref name="idx"/>, or null for nil.</summary>
    public static unsafe TDelegate? From<TDelegate>(IntPtr L, int idx, Func<LuaDelegateTarget, TDelegate> make)
        where TDelegate : Delegate
    {
        if (lua_type(L, idx) != LUA_TFUNCTION) return null;
        var state = LuaState.Of(L);
        var cache = s_cache.GetOrCreateValue(state);
        var key = (lua_topointer(L, idx), typeof(TDelegate));
        if (cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known)) return (TDelegate)known;
        var made = make(new LuaDelegateTarget(LuaConvert.ToFunction(L, idx)!));
        if (cache.Count > 256) Prune(cache);
        cache[key] = new WeakReference<Delegate>(made);
        return made;
    }

    /// <summary>Pushes the script function behind a delegate made here, or the delegate as an object.</summary>
    public static void Push(IntPtr L, Delegate? d)
    {
        if (d?.Target is LuaDelegateTarget target && target.Function.IsAlive) target.Function.Push(L);
        else LuaConvert.PushObject(L, d);
    }

    static void Prune(Dictionary<(IntPtr, Type), WeakReference<Delegate>> cache)
    {
        foreach (var (key, weak) in cache)
            if (!weak.TryGetTarget(out _)) cache.Remove(key);
    }

    public void Action0() => Function.Call();
    public void Action1<T1>(T1 a1) => Function.Call(a1);
    public void Action2<T1, T2>(T1 a1, T2 a2) => Function.Call(a1, a2);
    public void Action3<T1, T2, T3>(T1 a1, T2 a2, T3 a3) => Function.Call(a1, a2, a3);
    public void Action4<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) => Function.Call(a1, a2, a3, a4);
    public TResult? Func0<TResult>() => Function.Invoke<TResult>();
    public TResult? Func1<T1, TResult>(T1 a1) => Function.Invoke<T1, TResult>(a1);
    public TResult? Func2<T1, T2, TResult>(T1 a1, T2 a2) => Function.Invoke<T1, T2, TResult>(a1, a2);
    public TResult? Func3<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3) => Function.Invoke<T1, T2, T3, TResult>(a1, a2, a3);
}
