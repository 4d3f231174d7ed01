using System.Runtime.InteropServices;
using Engine;
using Velstra.Lua;
using Velstra.Lua.Binding;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra;

/// <summary>
/// The hand-written animator functions <c>Play</c> and <c>CrossFade</c>: each tries its argument lists in a fixed
/// order, does nothing at all for an animator that is missing or whose object is not active in the hierarchy,
/// and raises "invalid arguments to method: Animator.…" when no list fits. They are kept methods, so they win over
/// the generated animator binding registered after them.
/// </summary>
internal static unsafe class LuaAnimatorManual
{
    public static void Register(LuaState state)
    {
        var c = LuaClassBuilder.Begin(state, typeof(Animator), "Engine", "Animator", "Engine.Behaviour");
        c.KeptMethod("Play", &Play, 0);
        c.KeptMethod("CrossFade", &CrossFade, 0);
        c.End();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Play(IntPtr L)
    {
        try { return PlayBody(L); }
        catch (Exception e) { return LuaErrors.FromException(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int CrossFade(IntPtr L)
    {
        try { return CrossFadeBody(L); }
        catch (Exception e) { return LuaErrors.FromException(L, e); }
    }

    // (hash) · (name) · (hash, layer) · (name, layer) · (name, layer, time) · (hash, layer, time)
    static int PlayBody(IntPtr L)
    {
        const string qualified = "Animator.Play";
        if (!Self(L, qualified, out Animator? animator, out int fail)) return fail;
        int n = lua_gettop(L);
        if (n == 2 && Int(L, 2))
        {
            if (Live(animator)) animator!.Play(ToInt(L, 2));
            return 0;
        }
        if (n == 2 && Str(L, 2))
        {
            if (Live(animator)) animator!.Play(ToStr(L, 2));
            return 0;
        }
        if (n == 3 && Int(L, 2) && Int(L, 3))
        {
            if (Live(animator)) animator!.Play(ToInt(L, 2), ToInt(L, 3));
            return 0;
        }
        if (n == 3 && Str(L, 2) && Int(L, 3))
        {
            if (Live(animator)) animator!.Play(ToStr(L, 2), ToInt(L, 3));
            return 0;
        }
        if (n == 4 && Str(L, 2) && Int(L, 3) && Num(L, 4))
        {
            if (Live(animator)) animator!.Play(ToStr(L, 2), ToInt(L, 3), ToFloat(L, 4));
            return 0;
        }
        if (n == 4 && Int(L, 2) && Int(L, 3) && Num(L, 4))
        {
            if (Live(animator)) animator!.Play(ToInt(L, 2), ToInt(L, 3), ToFloat(L, 4));
            return 0;
        }
        return LuaErrors.NoOverload(L, qualified);
    }

    // (hash, duration) · (name, duration) · (hash, duration, layer) · (name, duration, layer)
    // · (name, duration, layer, offset) · (hash, duration, layer, offset)
    static int CrossFadeBody(IntPtr L)
    {
        const string qualified = "Animator.CrossFade";
        if (!Self(L, qualified, out Animator? animator, out int fail)) return fail;
        int n = lua_gettop(L);
        if (n == 3 && Int(L, 2) && Num(L, 3))
        {
            if (Live(animator)) animator!.CrossFade(ToInt(L, 2), ToFloat(L, 3));
            return 0;
        }
        if (n == 3 && Str(L, 2) && Num(L, 3))
        {
            if (Live(animator)) animator!.CrossFade(ToStr(L, 2), ToFloat(L, 3));
            return 0;
        }
        if (n == 4 && Int(L, 2) && Num(L, 3) && Int(L, 4))
        {
            if (Live(animator)) animator!.CrossFade(ToInt(L, 2), ToFloat(L, 3), ToInt(L, 4));
            return 0;
        }
        if (n == 4 && Str(L, 2) && Num(L, 3) && Int(L, 4))
        {
            if (Live(animator)) animator!.CrossFade(ToStr(L, 2), ToFloat(L, 3), ToInt(L, 4));
            return 0;
        }
        if (n == 5 && Str(L, 2) && Num(L, 3) && Int(L, 4) && Num(L, 5))
        {
            if (Live(animator)) animator!.CrossFade(ToStr(L, 2), ToFloat(L, 3), ToInt(L, 4), ToFloat(L, 5));
            return 0;
        }
        if (n == 5 && Int(L, 2) && Num(L, 3) && Int(L, 4) && Num(L, 5))
        {
            if (Live(animator)) animator!.CrossFade(ToInt(L, 2), ToFloat(L, 3), ToInt(L, 4), ToFloat(L, 5));
            return 0;
        }
        return LuaErrors.NoOverload(L, qualified);
    }

    /// <summary>Self must be an animator or a missing one (nil, destroyed: then nothing happens).</summary>
    static bool Self(IntPtr L, string qualified, out Animator? animator, out int fail)
    {
        animator = null;
        fail = 0;
        var translator = ObjectTranslator.Of(L);
        if (lua_gettop(L) < 1 || !translator.Is<Animator>(L, 1))
        {
            fail = LuaErrors.BadSelf(L, qualified);
            return false;
        }
        animator = translator.Get<Animator>(L, 1);
        return true;
    }

    static bool Live(Animator? animator) => animator is not null && animator.gameObject.activeInHierarchy;

    static bool Int(IntPtr L, int i) => LuaStack.IsInteger(L, i);

    static bool Num(IntPtr L, int i) => LuaStack.IsNumber(L, i);

    static bool Str(IntPtr L, int i) => lua_type(L, i) == LUA_TSTRING;

    static int ToInt(IntPtr L, int i) => (int)lua_tonumber(L, i);

    static float ToFloat(IntPtr L, int i) => (float)lua_tonumber(L, i);

    static string ToStr(IntPtr L, int i) => LuaStack.ToString(L, i) ?? "";
}
