using System.Diagnostics;
using Velstra.Lua;
using Velstra.LuaBindings;

namespace Velstra;

/// <summary>
/// Registrations after the generated ones, in a fixed order: the transform, the rect transform and the scene
/// object classes of the module "Engine" (registered again, so their members win over any earlier table of the
/// same name), the hand-written animator functions, the generated animator class, the quality settings. The
/// guarded animator Play and CrossFade are kept methods: the generated class registered after them does not
/// replace them. Main thread, while the Lua manager builds the state.
/// </summary>
public static class LuaBinderManual
{
    public static void Bind(LuaState L)
    {
        var watch = Stopwatch.StartNew();
        Lua_Engine_Transform.Register(L);
        Lua_Engine_RectTransform.Register(L);
        Lua_Engine_GameObject.Register(L);
        LuaAnimatorManual.Register(L);
        Lua_Engine_Animator.Register(L);
        Lua_Engine_QualitySettings.Register(L);
        Engine.Debug.Log(string.Format("Register manual lua type cost time: {0}", watch.Elapsed.TotalSeconds));
    }
}
