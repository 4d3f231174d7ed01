using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>
/// The game server connection (registered as "NetworkManager"): owns the <see cref="SocketClient"/> and hands every
/// queued network event to the scripts' NetManager.OnSocket on the main thread, once per event, in queue order, at
/// most <see cref="AppConst.SocketEventsPerFrame"/> a frame.
/// </summary>
public class NetworkManager : Manager
{
    const string ScriptModule = ScriptEntryPoints.NetManager;

    public SocketClient? socket;
    LuaFunction? luaFunction;

    /// <summary>Creation (main thread): the connection object is made here.</summary>
    protected override void Awake()
    {
        base.Awake();
        socket = new SocketClient();
        socket.OnRegister();
    }

    /// <summary>
    /// Update phase, main thread: hands queued events to NetManager.OnSocket, leaving those past the frame's share
    /// for the next frame. While the state is closed they are dropped.
    /// </summary>
    protected override void Update()
    {
        base.Update();
        var events = Facade.Process.NetworkEvents;
        for (int left = Math.Max(1, AppConst.SocketEventsPerFrame); left > 0 && events.TryTake(out int key, out var buffer); left--)
            Deliver(key, buffer);
    }

    void Deliver(int key, ByteBuffer buffer)
    {
        if (luaFunction is { IsAlive: false })
        {
            // Its state was closed (LuaManager:Close()): found again once a new state holds the function.
            luaFunction.Dispose();
            luaFunction = null;
        }
        luaFunction ??= Util.GetLuaFunc(ScriptModule, ScriptEntryPoints.NetManagerOnSocket);
        luaFunction?.Call(key, buffer);
    }

    /// <summary>Destruction (main thread): the connection is closed and the script function released.</summary>
    protected override void OnDestroy()
    {
        socket?.OnRemove();
        luaFunction?.Dispose();
        luaFunction = null;
        Debug.Log("~NetworkManager was destroy");
        base.OnDestroy();
    }

    public void OnInit() { }

    public void Unload() { }

    /// <summary>Queues an event for the scripts (any thread).</summary>
    public static void AddEvent(int key, ByteBuffer data) => Facade.Process.NetworkEvents.Add(new NetInfo(key, data));

    public void SendConnect() => Socket.SendConnect();

    /// <summary>Sends the buffer's bytes as one message; the buffer is closed by this.</summary>
    public void SendMessage(ByteBuffer buffer) => Socket.SendMessage(buffer);

    public void CloseConnect() => Socket.Close();

    /// <summary>Calls NetManager.func with the arguments and returns its results.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod(ScriptModule, func, args);

    SocketClient Socket => socket ??= new SocketClient();
}
