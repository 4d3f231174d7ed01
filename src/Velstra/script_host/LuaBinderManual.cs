using System.Diagnostics;
using Velstra.Lua;
using Velstra.LuaBindings;

namespace Velstra;

/// <summary>
/// Registrations after the generated ones, in a fixed order: the transform, the rect transform and the scene
/// object classes of the module "Engine" (registered again, so their members win over any earlier table of the
/// same name). Main thread, while the Lua manager builds the state.
/// </summary>
public static class LuaBinderManual
{
    public static void Bind(LuaState L)
    {
        var watch = Stopwatch.StartNew();
        Lua_Engine_Transform.Register(L);
        Lua_Engine_RectTransform.Register(L);
        Lua_Engine_GameObject.Register(L);
        Engine.Debug.Log(string.Format("Register manual lua type cost time: {0}", watch.Elapsed.TotalSeconds));
    }
}
