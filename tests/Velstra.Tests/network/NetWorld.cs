using Velstra.Lua;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.network;

/// <summary>
/// A shell scene with the Lua and network managers, whose script NetManager.OnSocket records every event as
/// "code" or "code:HEX" (the payload of 104 in upper-case hexadecimal) in the global list Events.
/// </summary>
internal sealed class NetWorld : IDisposable
{
    readonly ConfiguredDesktop _desktop;
    readonly ShellScene _scene;
    readonly bool _debug = AppConst.isDebug;
    readonly int _limit = AppConst.SocketMaxFrameLength;
    readonly int _perFrame = AppConst.SocketEventsPerFrame;

    public readonly LuaState Lua;
    public readonly NetworkManager Net;

    public NetWorld(JsonAppConfig? config = null)
    {
        _desktop = new ConfiguredDesktop(config);
        YFileUtil.Init();
        _scene = new ShellScene();
        Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        Lua.Start();
        Net = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        Assert.True(Lua.DoString("""
            Events = {}
            NetManager = {}
            local function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
            function NetManager.OnSocket(code, buffer)
              if code == 104 then Events[#Events + 1] = code .. ':' .. hex(buffer:ToBytes())
              else Events[#Events + 1] = tostring(code) end
            end
            function EventList() return table.concat(Events, ' ') end
            """));
    }

    public string LogFolder => _desktop.LogFolder;

    public string Events => (string)Lua.GetFunction("EventList")!.Invoke()![0]!;

    /// <summary>Runs frames until the recorded events equal <paramref name="expected"/>; fails with what came.</summary>
    public void WaitForEvents(string expected)
    {
        _scene.Player.RunUntilReal(() => Events.Length >= expected.Length && Events.StartsWith(expected, StringComparison.Ordinal));
        Assert.Equal(expected, Events);
    }

    public bool RunUntil(Func<bool> condition) => _scene.Player.RunUntilReal(condition);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) _scene.Player.RunFrame();
    }

    public void Dispose()
    {
        AppConst.isDebug = _debug;
        AppConst.SocketMaxFrameLength = _limit;
        AppConst.SocketEventsPerFrame = _perFrame;
        _scene.Dispose();
        _desktop.Dispose();
    }
}
