using System.Runtime.CompilerServices;
using Velstra.Lua.Functions;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Binding;

/// <summary>
/// What a C# delegate made from a script function calls. The generated bindings bind a delegate type to the
/// method of matching shape; one Lua function gives the same delegate per delegate type while it lives, so
/// <c>RemoveListener(fn)</c> and <c>-=</c> find what <c>AddListener(fn)</c> added. A function a script assigns to a
/// delegate field or property gets a delegate of its own, which that slot owns: it is released as soon as the slot is
/// given another value (<see cref="ReleaseSlot"/>), or when the component holding it says so on its destruction.
/// Called on the main thread.
/// </summary>
public sealed class LuaDelegateTarget
{
    // per state: (function identity, delegate type) -> delegate
    static readonly ConditionalWeakTable<LuaState, Dictionary<(IntPtr, Type), WeakReference<Delegate>>> s_cache = new();

    readonly bool _ownedBySlot;

    LuaDelegateTarget(LuaFunction function, bool ownedBySlot = false)
    {
        Function = function;
        _ownedBySlot = ownedBySlot;
    }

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

    /// <summary>The delegate a field or property will hold alone for the function at <paramref name="idx"/>, or null for nil.</summary>
    public static TDelegate? ForSlot<TDelegate>(IntPtr L, int idx, Func<LuaDelegateTarget, TDelegate> make)
        where TDelegate : Delegate =>
        lua_type(L, idx) == LUA_TFUNCTION ? make(new LuaDelegateTarget(LuaConvert.ToFunction(L, idx)!, ownedBySlot: true)) : null;

    /// <summary>
    /// Releases the script functions of a value a slot has let go of, when the slot owned them; other delegates
    /// (the shared ones of listeners and events, C# methods) are left alone.
    /// </summary>
    public static void ReleaseSlot(Delegate? previous)
    {
        if (previous is null) return;
        if (previous.HasSingleTarget)
        {
            if (previous.Target is LuaDelegateTarget { _ownedBySlot: true } target) target.Function.Dispose();
            return;
        }
        foreach (var part in previous.GetInvocationList())
            if (part.Target is LuaDelegateTarget { _ownedBySlot: true } target) target.Function.Dispose();
    }

    /// <summary>Empties a slot and releases what it owned (a component's destruction, a C# reset of the slot).</summary>
    public static void ReleaseSlot<TDelegate>(ref TDelegate? slot) where TDelegate : Delegate
    {
        var previous = slot;
        slot = null;
        ReleaseSlot(previous);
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
