using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>Forwards update notifications to the update-phase script while it runs; drops them otherwise.</summary>
public class MessageCommand : ControllerCommand
{
    /// <summary>UpdateManager.GetMessage, looked up again while not found.</summary>
    public static LuaFunction? luaFunc;

    public override void Execute(IMessage message)
    {
        if (!LuaManager.is_init_update) return;
        luaFunc ??= Util.GetLuaFunc(ScriptEntryPoints.UpdateManager, ScriptEntryPoints.UpdateManagerGetMessage);
        luaFunc?.Call(message.Name, message.Body);
    }
}
