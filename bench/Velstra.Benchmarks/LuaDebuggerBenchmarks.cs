using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Velstra.Lua;
using Velstra.Lua.Debugging;
using Velstra.Lua.Runtime;
using OurFunction = Velstra.Lua.Functions.LuaFunction;

namespace Velstra.Benchmarks;

/// <summary>
/// What the script debugger costs a game: one frame of script work (an Update listener doing table, string and
/// function work) with no debugger at all (the baseline), with a debugger listening and no client, and with a
/// client attached and no breakpoints; and the same script work called straight from the host. Targets: no
/// measurable difference without a client, at most 10 % with one.
/// </summary>
[MemoryDiagnoser]
public class LuaDebuggerBenchmarks
{
    const string Work = """
        local items = {}
        for i = 1, 64 do items[i] = { id = i, name = "item" .. i } end
        local function score(item) return item.id * 3 + #item.name end
        function Work()
          local total = 0
          for round = 1, 20 do
            for i = 1, #items do total = total + score(items[i]) end
          end
          return total
        end
        UpdateBeat:Add(function() Result = Work() end)
        """;

    public enum Setup
    {
        NoDebugger,
        Listening,
        ClientAttached,
    }

    [Params(Setup.NoDebugger, Setup.Listening, Setup.ClientAttached)]
    public Setup Debugger { get; set; }

    HeadlessPlayer _player = null!;
    LuaState _lua = null!;
    LuaDebugger? _debugger;
    TcpClient? _client;
    OurFunction _work = null!;

    [GlobalSetup]
    public void Start()
    {
        _player = new HeadlessPlayer();
        _lua = new LuaState();
        _lua.Start();
        if (Debugger != Setup.NoDebugger) _debugger = LuaDebugger.Start(_lua, 0);
        if (Debugger == Setup.ClientAttached) _client = Attach(_debugger!);
        if (!_lua.DoString(Work)) throw new InvalidOperationException("the benchmark's script failed");
        _work = _lua.GetFunction("Work")!;
        var looper = new GameObject("driver").AddComponent<LuaLooper>();
        looper.luaState = _lua;
        _player.RunFrames(2);
    }

    // a client that says what an editor says when it attaches without breakpoints
    static TcpClient Attach(LuaDebugger debugger)
    {
        var client = new TcpClient("127.0.0.1", debugger.Port);
        var stream = client.GetStream();
        int seq = 0;
        foreach (var (command, arguments) in new[] { ("initialize", "{\"adapterID\":\"bench\"}"), ("attach", "{}"), ("configurationDone", "{}") })
        {
            var body = Encoding.UTF8.GetBytes($"{{\"seq\":{++seq},\"type\":\"request\",\"command\":\"{command}\",\"arguments\":{arguments}}}");
            stream.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
            stream.Write(body);
        }
        debugger.WaitForClient();
        // the replies are not read: the socket's buffer holds them
        return client;
    }

    [GlobalCleanup]
    public void Stop()
    {
        _work.Dispose();
        _client?.Dispose();
        _debugger?.Dispose();
        _lua.Dispose();
        _player.Dispose();
    }

    [Benchmark(Description = "one frame with script work")]
    public void Frame() => _player.RunFrame();

    [Benchmark(Description = "script work called from the host")]
    public double ScriptWork() => _work.Invoke<double>();
}
