/*
 * Replaces the Lua state between two notifications and checks that MessageCommand calls the
 * function of the current state. Each state gets a GetMessage stub that writes its own tag to Got,
 * which tells who answered.
 */
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.shell.commands;

[Collection(ProcessStateCollection.Name)]
public sealed class MessageCommandTests : IDisposable
{
    readonly ConfiguredDesktop _app = new();
    readonly ShellScene _scene = new();
    readonly LogCapture _log = new();

    public MessageCommandTests()
    {
        AppFacade.Instance.RegisterCommand(NotiConst.UPDATE_MESSAGE, typeof(MessageCommand));
        LuaManager.is_init_update = true;
    }

    public void Dispose()
    {
        // The command keeps its Lua function in a static, which would otherwise outlive the state
        // disposed below.
        MessageCommand.luaFunc = null;
        _log.Dispose();
        _scene.Dispose();
        _app.Dispose();
    }

    static LuaManager StartManager(string tag)
    {
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Assert.True(manager.lua!.DoString(
            $"UpdateManager = {{ GetMessage = function(name, body) Got = '{tag} ' .. name .. ' ' .. body end }}"));
        return manager;
    }

    [Fact]
    public void After_the_state_is_replaced_notifications_reach_the_new_states_function()
    {
        var first = StartManager("first");
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "one");
        Assert.Equal("first " + NotiConst.UPDATE_MESSAGE + " one", first.lua!["Got"]);

        // The manager is unregistered before it is destroyed, so the next AddManager builds a new
        // one with a fresh state.
        AppFacade.Instance.RemoveManager(ManagerName.Lua);
        Engine.Object.DestroyImmediate(first);
        var second = StartManager("second");
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "two");
        Assert.Equal("second " + NotiConst.UPDATE_MESSAGE + " two", second.lua!["Got"]);
        // Matching text alone could hide a stale reference, so the held function's state is
        // compared as well.
        Assert.Same(second.lua, MessageCommand.luaFunc!.State);
        Assert.Empty(_log.Errors);
    }
}
