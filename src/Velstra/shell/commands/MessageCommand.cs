using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>Forwards update notifications to the update-phase script while it runs; drops them otherwise.</summary>
public class MessageCommand : ControllerCommand
{
    /// <summary>UpdateManager.GetMessage of the Lua manager's current state, looked up again while not found.</summary>
    public static LuaFunction? luaFunc;

    public override void Execute(IMessage message)
    {
        if (!LuaManager.is_init_update) return;
        var state = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;
        // a handle of a state that was closed or replaced must never be called
        if (luaFunc is not null && (luaFunc.State != state || !luaFunc.IsAlive))
        {
            luaFunc.Dispose();
            luaFunc = null;
        }
        luaFunc ??= Util.GetLuaFunc(ScriptEntryPoints.UpdateManager, ScriptEntryPoints.UpdateManagerGetMessage);
        if (message.Type is { } type) luaFunc?.Call(message.Name, message.Body, type);
        else luaFunc?.Call(message.Name, message.Body);
    }
}
