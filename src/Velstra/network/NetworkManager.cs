using System.Collections.Concurrent;
using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>
/// The game server connection (registered as "NetworkManager"): owns the <see cref="SocketClient"/> and hands every
/// queued network event to the scripts' NetManager.OnSocket on the main thread, once per event, in queue order.
/// </summary>
public class NetworkManager : Manager
{
    const string ScriptModule = "NetManager";

    static readonly ConcurrentQueue<NetInfo> mEvents = new();

    public SocketClient? socket;
    LuaFunction? luaFunction;
    NetInfo? netInfo;

    /// <summary>Creation (main thread): the connection object is made here.</summary>
    protected override void Awake()
    {
        base.Awake();
        socket = new SocketClient();
        socket.OnRegister();
    }

    /// <summary>Update phase, main thread: drains the event queue into NetManager.OnSocket.</summary>
    protected override void Update()
    {
        base.Update();
        while (mEvents.TryDequeue(out netInfo))
        {
            luaFunction ??= Util.GetLuaFunc(ScriptModule, "OnSocket");
            luaFunction?.Call(netInfo.key, netInfo.byteBuffer);
        }
        netInfo = null;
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
    public static void AddEvent(int key, ByteBuffer data) => mEvents.Enqueue(new NetInfo(key, data));

    public void SendConnect() => Socket.SendConnect();

    /// <summary>Sends the buffer's bytes as one message; the buffer is closed by this.</summary>
    public void SendMessage(ByteBuffer buffer) => Socket.SendMessage(buffer);

    public void CloseConnect() => Socket.Close();

    /// <summary>Calls NetManager.func with the arguments and returns its results.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod(ScriptModule, func, args);

    SocketClient Socket => socket ??= new SocketClient();

    /// <summary>Drops every queued event, as a new process starts with none.</summary>
    internal static void ClearEvents() => mEvents.Clear();
}
