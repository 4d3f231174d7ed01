using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velstra.Tools;

namespace Velstra.Benchmarks;

/// <summary>
/// 3,000 loopback clients on one map of <c>serve-game</c>, each walking 2 steps a second for 20 s while all the
/// others watch (18 M deliveries a second), and each sending one chat line half-way. Written to the log for each
/// run: the delivery times of the moves that arrived (p50, p99, longest), the share of moves delivered, and the
/// chat lines and joins delivered of those due. Target: p99 under 500 ms with every chat line and join delivered.
/// The baseline is the same server with shedding switched off (coalescing never starts).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class GameServerLoadBenchmarks
{
    const int Clients = 3000;
    const int MovesPerSecond = 2;
    const int Seconds = 20;
    const int Moves = MovesPerSecond * Seconds;
    const int BucketMicroseconds = 100;

    [Params(1024, int.MaxValue)]
    public int CoalesceLag { get; set; }

    [Benchmark]
    public void ThreeThousandPlayersWalking()
    {
        var log = new StringWriter();
        using var run = new LoadRun(CoalesceLag, TextWriter.Synchronized(log));
        run.Play();
        var shedLines = log.ToString().Split('\n').Count(l => l.StartsWith("shedding load", StringComparison.Ordinal));
        Console.WriteLine($"// load: coalesce lag {CoalesceLag}: {run.Report()}, {shedLines} shedding log lines");
    }

    /// <summary>One run: the server, the clients on threads of their own, and what they received.</summary>
    sealed class LoadRun : IDisposable
    {
        readonly GameServer _server;
        readonly Socket[] _sockets = new Socket[Clients];
        readonly Thread[] _readers = new Thread[Clients];
        readonly int[] _ids = new int[Clients];
        readonly int[] _indexOfId = new int[Clients * 2 + 16];
        readonly long[] _sent = new long[Clients * Moves];
        readonly long[] _latency = new long[120_000_000 / BucketMicroseconds];
        readonly SemaphoreSlim[] _answers = new SemaphoreSlim[Clients];
        long _moves, _chats, _joins;

        public LoadRun(int coalesceLag, TextWriter log)
        {
            _server = GameServer.Start(new GameServerOptions { MaxConnections = Clients + 10, CoalesceLag = coalesceLag }, GameMaps.OpenField(), log);
            for (int c = 0; c < Clients; c++)
            {
                int client = c;
                _answers[c] = new SemaphoreSlim(0);
                _sockets[c] = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                _sockets[c].Connect(_server.EndPoint);
                _readers[c] = new Thread(() => Read(client)) { IsBackground = true };
                _readers[c].Start();
            }
        }

        public void Play()
        {
            for (int c = 0; c < Clients; c++)
            {
                Send(c, DemoProtocol.Frame(DemoProtocol.Login, b => b.WriteString("walker" + c)));
                _answers[c].Wait();
                _indexOfId[_ids[c]] = c;
            }
            for (int c = 0; c < Clients; c++)
            {
                Send(c, DemoProtocol.Frame(DemoProtocol.EnterMap, b => b.WriteInt(1)));
                _answers[c].Wait();
            }
            var clock = Stopwatch.StartNew();
            for (int k = 0; k < Moves; k++)
                for (int c = 0; c < Clients; c++)
                {
                    // Each client at its own moment of the half second, as real players are.
                    var due = TimeSpan.FromSeconds((k + (double)c / Clients) / MovesPerSecond);
                    if (clock.Elapsed < due) Thread.Sleep(due - clock.Elapsed);
                    int step = k, row = c % 48 * AppConst.MaskPerUnit;
                    Volatile.Write(ref _sent[c * Moves + k], Stopwatch.GetTimestamp());
                    Send(c, DemoProtocol.Frame(DemoProtocol.Move, b => { b.WriteInt((step + 1) * AppConst.MaskPerUnit); b.WriteInt(row); }));
                    if (k == Moves / 2) Send(c, DemoProtocol.Frame(DemoProtocol.Chat, b => b.WriteString("hello from " + c)));
                }
            long chatsDue = (long)Clients * (Clients - 1);
            SpinWait.SpinUntil(() => Interlocked.Read(ref _chats) >= chatsDue, TimeSpan.FromSeconds(60));
            Thread.Sleep(2000);
        }

        public string Report()
        {
            long delivered = Interlocked.Read(ref _moves), due = (long)Clients * (Clients - 1) * Moves;
            return $"p50 {Percentile(0.5)} ms, p99 {Percentile(0.99)} ms, longest {Percentile(1)} ms, moves delivered {100.0 * delivered / due:0.0} %, "
                + $"chat lines {Interlocked.Read(ref _chats)} of {(long)Clients * (Clients - 1)}, joins {Interlocked.Read(ref _joins)} of {(long)Clients * (Clients - 1) / 2}";
        }

        double Percentile(double share)
        {
            long total = _latency.Sum(), seen = 0;
            for (int i = 0; i < _latency.Length; i++)
            {
                seen += _latency[i];
                if (seen >= total * share && seen > 0) return (i + 1) * BucketMicroseconds / 1000.0;
            }
            return -1;
        }

        void Send(int c, byte[] frame)
        {
            lock (_sockets[c]) _sockets[c].Send(frame);
        }

        void Read(int c)
        {
            var buffer = new byte[64 * 1024];
            var decoder = new FrameDecoder(1 << 24, payload => Receive(c, payload));
            try
            {
                int n;
                while ((n = _sockets[c].Receive(buffer)) > 0) decoder.Append(buffer.AsSpan(0, n));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }

        void Receive(int c, byte[] payload)
        {
            switch (BinaryPrimitives.ReadUInt32BigEndian(payload))
            {
                case DemoProtocol.PlayerMoved:
                    long now = Stopwatch.GetTimestamp();
                    int mover = _indexOfId[BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(4))];
                    int k = BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(8)) / AppConst.MaskPerUnit - 1;
                    long micros = (long)Stopwatch.GetElapsedTime(Volatile.Read(ref _sent[mover * Moves + k]), now).TotalMicroseconds;
                    Interlocked.Increment(ref _latency[Math.Min(micros / BucketMicroseconds, _latency.Length - 1)]);
                    Interlocked.Increment(ref _moves);
                    break;
                case DemoProtocol.ChatMessage:
                    Interlocked.Increment(ref _chats);
                    break;
                case DemoProtocol.PlayerJoined:
                    Interlocked.Increment(ref _joins);
                    break;
                case DemoProtocol.LoginOk:
                    _ids[c] = BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(4));
                    _answers[c].Release();
                    break;
                case DemoProtocol.MapEntered:
                    _answers[c].Release();
                    break;
            }
        }

        public void Dispose()
        {
            foreach (var socket in _sockets) socket?.Dispose();
            foreach (var reader in _readers) reader?.Join(TimeSpan.FromSeconds(5));
            _server.DisposeAsync().AsTask().Wait();
        }
    }
}
