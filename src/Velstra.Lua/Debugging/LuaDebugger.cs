/*
 * Bridges a debug client and a Lua script that does the debugging work. Start registers the
 * debugger on the state and runs the embedded script, whose returned table stays in the registry.
 * From then on a frame hook, or WaitForClient during boot, calls the table's "poll" function, and
 * the script calls back into the static entries to fetch requests, answer them and raise events.
 * PushNext also acts on some requests itself, setting the source folders and the flag
 * WaitForClient watches. Log lines take a separate path straight to the channel, possibly from
 * other threads.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Engine;
using Velstra.Lua.Binding;
using Velstra.Lua.Diagnostics;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Debugging;

/// <summary>
/// A Debug Adapter Protocol server inside the game, on 127.0.0.1. It carries messages between the client and the
/// script side (debugger.lua), which keeps the breakpoints, steps, and answers while the game is stopped: a stop
/// holds the main thread, so nothing else runs meanwhile. Requests that come while the game runs are answered once
/// per frame. The engine log, <c>print</c> included, goes to the client as output.
/// </summary>
public sealed unsafe class LuaDebugger : IDisposable
{
    readonly LuaState _state;
    readonly DapChannel _channel;
    readonly DebugSourceMap _sources;
    readonly IDisposable _frameHook;
    readonly Application.LogCallback _onLog;
    /// <summary>
    /// Registry slot of the table the script returned; LUA_NOREF until Load has filled it.
    /// </summary>
    int _debuggerRef = LUA_NOREF;
    /// <summary>
    /// Numbers responses and events alike; raised with Interlocked because OnLog may send from a
    /// thread other than the main one.
    /// </summary>
    int _seq;
    bool _configured;
    bool _disposed;

    LuaDebugger(LuaState state, int port, DebugSourceMap sources)
    {
        _state = state;
        _sources = sources;
        // Created before the log subscription, because OnLog uses the channel; a port that cannot
        // be bound throws here, with no handler or frame hook left behind.
        _channel = new DapChannel(port);
        _onLog = OnLog;
        Application.logMessageReceivedThreaded += _onLog;
        _frameHook = FrameLoop.AddHook(FramePhase.Time, Poll);
    }

    /// <summary>The port clients attach to (the one asked for, or the one the system chose for 0).</summary>
    public int Port => _channel.Port;

    /// <summary>
    /// Starts listening on <paramref name="port"/> of 127.0.0.1; main thread, once the state is built.
    /// <paramref name="sourceRoot"/> is the game's script folder, which stops and breakpoints name files in
    /// (a client may give its own when it attaches).
    /// </summary>
    public static LuaDebugger Start(LuaState state, int port, string? sourceRoot = null)
    {
        state.ThrowIfUnusable();
        var debugger = new LuaDebugger(state, port, new DebugSourceMap(state.Loader, sourceRoot));
        // Set before Load, since the script receives the entry functions while it runs and they
        // find the debugger through the state.
        state.Debugger = debugger;
        debugger.Load();
        return debugger;
    }

    void Load()
    {
        var L = _state.L;
        if (!_state.LoadChunk(ReadScript(), "@velstra/debugger.lua")) throw new InvalidOperationException("the debugger's script does not compile");
        _state.PushCore();
        // The chunk takes two arguments, the core value and this table of host functions; the 6
        // reserves a slot for each function added below.
        lua_createtable(L, 0, 6);
        _state.PushFunction("next"u8, &NextEntry);
        _state.PushFunction("respond"u8, &RespondEntry);
        _state.PushFunction("event"u8, &EventEntry);
        _state.PushFunction("setLineMask"u8, &SetLineMaskEntry);
        _state.PushFunction("pathOf"u8, &PathOfEntry);
        _state.PushFunction("output"u8, &OutputEntry);
        if (!_state.ProtectedCall(2, 1)) throw new InvalidOperationException("the debugger's script failed");
        // Pops the script's result and keeps it from being collected; CallScript looks its
        // functions up there by name.
        _debuggerRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    static byte[] ReadScript()
    {
        using var stream = typeof(LuaDebugger).Assembly.GetManifestResourceStream("Velstra.Lua.Debugging.debugger.lua")
            ?? throw new InvalidOperationException("missing debugger script");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Holds the caller (the boot) until a client has attached and finished its configuration.</summary>
    public void WaitForClient()
    {
        LuaLog.Print($"debugger: waiting for a client on 127.0.0.1:{Port}");
        while (!_configured && !_disposed) CallPoll(block: true);
    }

    void Poll()
    {
        // Keeps an idle frame from entering Lua at all.
        if (_channel.HasIncoming) CallPoll(block: false);
    }

    void CallPoll(bool block) => CallScript("poll"u8, block);

    void CallScript(ReadOnlySpan<byte> function, bool argument)
    {
        // With the state closed or a call under way nothing runs, and a waiting request stays
        // queued for a later poll.
        if (_state.IsDisposed || _state.IsInCall) return;
        var L = _state.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _debuggerRef);
        lua_getfield(L, -1, function);
        // Drops the table from under the function, leaving the function and its one argument as
        // ProtectedCall expects them.
        lua_remove(L, -2);
        lua_pushboolean(L, argument ? 1 : 0);
        _state.ProtectedCall(1, 0);
        _state.AfterCall();
    }

    /// <summary>The next request for the script side, pushed as command, seq and arguments; nothing for none.</summary>
    int PushNext(IntPtr L, bool block)
    {
        var message = _channel.Next(block);
        // A blocking read does not give null, so this exit serves the per-frame poll.
        if (message is null) return 0;
        if (message.Length == 0) return 0;
        // The elements are valid only until the document is disposed, so whatever outlives this
        // method must be copied out of it first.
        using var json = JsonDocument.Parse(message);
        var root = json.RootElement;
        if (!root.TryGetProperty("command", out var command) || command.GetString() is not { } name) return 0;
        int seq = root.TryGetProperty("seq", out var s) && s.TryGetInt32(out var n) ? n : 0;
        LuaStack.PushString(L, name);
        lua_pushnumber(L, seq);
        // A request without arguments still gets a table, so the script can index it and the
        // result count stays at three.
        if (root.TryGetProperty("arguments", out var arguments)) PushJson(L, arguments);
        else lua_createtable(L, 0, 0);
        switch (name)
        {
            case "attach" or "launch" when arguments.ValueKind == JsonValueKind.Object:
                // The list wins over the single folder, and null entries are dropped. ToList reads
                // the strings now, while the document is still open. With neither property usable,
                // the folders given by the host stay.
                if (arguments.TryGetProperty("sourceRoots", out var roots) && roots.ValueKind == JsonValueKind.Array)
                    _sources.Roots = roots.EnumerateArray().Select(r => r.GetString()).OfType<string>().ToList();
                else if (arguments.TryGetProperty("sourceRoot", out var root2) && root2.GetString() is { Length: > 0 } folder)
                    _sources.Roots = [folder];
                break;
            case "setBreakpoints" when arguments.TryGetProperty("source", out var source)
                && source.TryGetProperty("path", out var path) && path.GetString() is { } file:
                lua_getfield(L, -1, "source"u8);
                // Adds the chunk name to the script's copy of the source as "key": with root
                // /game/Lua, /game/Lua/demo/News.lua becomes demo/News.lua. The pop afterwards
                // puts the arguments table back on top as the third result.
                LuaStack.PushString(L, _sources.KeyOf(file));
                lua_setfield(L, -2, "key"u8);
                lua_pop(L, 1);
                break;
            case "configurationDone":
                _configured = true;
                break;
        }
        return 3;
    }

    /// <summary>
    /// Leaves exactly one value on the stack whatever the kind, which the relative indexes of the
    /// recursive callers depend on.
    /// </summary>
    static void PushJson(IntPtr L, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                lua_createtable(L, 0, 4);
                foreach (var property in value.EnumerateObject())
                {
                    LuaStack.PushString(L, property.Name);
                    PushJson(L, property.Value);
                    // Pops key and value, so the table is on top again for the next property. A
                    // JSON null stores nil, which leaves the key absent; of duplicate names the
                    // last one wins.
                    lua_rawset(L, -3);
                }
                break;
            case JsonValueKind.Array:
                lua_createtable(L, value.GetArrayLength(), 0);
                // Lua sequences start at 1, so [10, 20] becomes t[1] = 10 and t[2] = 20; a null
                // item leaves a hole.
                int i = 1;
                foreach (var item in value.EnumerateArray())
                {
                    PushJson(L, item);
                    lua_rawseti(L, -2, i++);
                }
                break;
            case JsonValueKind.String:
                LuaStack.PushString(L, value.GetString()!);
                break;
            case JsonValueKind.Number:
                lua_pushnumber(L, value.GetDouble());
                break;
            case JsonValueKind.True or JsonValueKind.False:
                lua_pushboolean(L, value.GetBoolean() ? 1 : 0);
                break;
            default:
                lua_pushnil(L);
                break;
        }
    }

    /// <summary>
    /// On success the text must already be JSON, as it is inserted unquoted as the body; on failure
    /// it is plain words and gets escaped. A failed request 7 might give
    /// "request_seq":7,"success":false,"message":"no frame".
    /// </summary>
    void Respond(int requestSeq, string command, bool success, string text)
    {
        var sb = new StringBuilder();
        sb.Append("{\"seq\":").Append(Interlocked.Increment(ref _seq)).Append(",\"type\":\"response\",\"request_seq\":")
            .Append(requestSeq).Append(",\"command\":").Append(JsonSerializer.Serialize(command)).Append(",\"success\":")
            .Append(success ? "true" : "false");
        if (success) sb.Append(",\"body\":").Append(text);
        else sb.Append(",\"message\":").Append(JsonSerializer.Serialize(text));
        _channel.Send(sb.Append('}').ToString());
    }

    /// <summary>
    /// The body is inserted as it stands and must be JSON text, while the name is escaped.
    /// </summary>
    void Event(string name, string body) =>
        _channel.Send("{\"seq\":" + Interlocked.Increment(ref _seq) + ",\"type\":\"event\",\"event\":" + JsonSerializer.Serialize(name)
            + ",\"body\":" + body + "}");

    void Output(string category, string text) =>
        Event("output", "{\"category\":" + JsonSerializer.Serialize(category) + ",\"output\":" + JsonSerializer.Serialize(text) + "}");

    /// <summary>
    /// Runs on the thread that logged, so it must not touch the Lua state; it uses just the channel
    /// and the interlocked counter.
    /// </summary>
    void OnLog(string condition, string stackTrace, LogType type)
    {
        // Spares building JSON nobody would receive; the client may still go after this check, so
        // Send looks again under its lock.
        if (!_channel.IsConnected) return;
        Output(type is LogType.Log ? "stdout" : type is LogType.Warning ? "console" : "stderr", condition + "\n");
    }

    static LuaDebugger Of(IntPtr L) => LuaState.Of(L).Debugger ?? throw new InvalidOperationException("no debugger on this state");

    /// <summary>
    /// Like the entries below, called from native code, which a managed exception must not cross:
    /// the catch hands it to LuaErrors and returns that result to Lua.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int NextEntry(IntPtr L)
    {
        try
        {
            return Of(L).PushNext(L, lua_toboolean(L, 1) != 0);
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RespondEntry(IntPtr L)
    {
        try
        {
            Of(L).Respond((int)lua_tonumber(L, 1), LuaStack.ToString(L, 2) ?? "", lua_toboolean(L, 3) != 0, LuaStack.ToString(L, 4) ?? "");
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EventEntry(IntPtr L)
    {
        try
        {
            // An event without a body is sent with an empty object, so the message stays valid
            // JSON.
            Of(L).Event(LuaStack.ToString(L, 1) ?? "", LuaStack.ToString(L, 2) ?? "{}");
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetLineMaskEntry(IntPtr L)
    {
        try
        {
            LuaState.Of(L).Hooks.LineMask = (int)lua_tonumber(L, 1);
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int PathOfEntry(IntPtr L)
    {
        try
        {
            LuaStack.PushString(L, Of(L)._sources.PathOf(LuaStack.ToString(L, 1) ?? ""));
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OutputEntry(IntPtr L)
    {
        try
        {
            Of(L).Output("console", LuaStack.ToString(L, 1) ?? "");
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    /// <summary>Stops listening and takes the hook off; main thread.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // Comes before the flag, the channel and the registry slot go, as the script's "detach"
        // may still use the host functions.
        CallScript("detach"u8, false);
        _disposed = true;
        Application.logMessageReceivedThreaded -= _onLog;
        _frameHook.Dispose();
        _channel.Dispose();
        // A closed state has taken its registry along, so the slot is given back only while the
        // state lives.
        if (!_state.IsDisposed)
        {
            _state.Hooks.LineMask = 0;
            luaL_unref(_state.L, LUA_REGISTRYINDEX, _debuggerRef);
            _state.Debugger = null;
        }
    }
}
