using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velstra.Tools;

namespace Velstra.Benchmarks;

/// <summary>
/// 3,000 loopback clients on one map of <c>serve-game</c>, each walking 2 (or 10) steps a second for 20 s while
/// all the others watch (18 M, or 90 M, deliveries a second), and each sending one chat line half-way. Written to
/// the log for each run: the delivery times of the moves that arrived (p50, p99, longest), the share of moves
/// delivered, and the chat lines and joins delivered of those due. Target: at 2 steps a second p99 under 500 ms
/// with every chat line and join delivered; past what the machine carries, shedding instead of backing up. The
/// baseline is the same server with shedding switched off (coalescing never starts).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class GameServerLoadBenchmarks
{
    const int Clients = 3000;
    const int Seconds = 20;
    // Delivery times in buckets of 2^(1/8) from 10 µs: each client counts its own, so the clients never contend.
    const int Buckets = 200;
    const double FirstBucketMicroseconds = 10;
    static readonly double s_bucketsPerDoubling = 8;

    [Params(1024, int.MaxValue)]
    public int CoalesceLag { get; set; }

    [Params(2, 10)]
    public int MovesPerSecond { get; set; }

    [Benchmark]
    public void ThreeThousandPlayersWalking()
    {
        var log = new StringWriter();
        using var run = new LoadRun(CoalesceLag, MovesPerSecond, TextWriter.Synchronized(log));
        run.Play();
        var shedLines = log.ToString().Split('\n').Count(l => l.StartsWith("shedding load", StringComparison.Ordinal));
        Console.WriteLine($"// load: {MovesPerSecond} moves/s, coalesce lag {CoalesceLag}: {run.Report()}, {shedLines} shedding log lines");
    }

    /// <summary>One run: the server, the clients on threads of their own, and what they received.</summary>
    sealed class LoadRun : IDisposable
    {
        readonly GameServer _server;
        readonly Socket[] _sockets = new Socket[Clients];
        readonly Thread[] _readers = new Thread[Clients];
        readonly int[] _ids = new int[Clients];
        readonly int[] _indexOfId = new int[Clients * 2 + 16];
        readonly int _movesPerSecond;
        readonly int _moveCount;
        readonly long[] _sent;
        readonly long[][] _latency = new long[Clients][];
        readonly long[] _moves = new long[Clients];
        readonly long[] _chats = new long[Clients];
        readonly long[] _joins = new long[Clients];
        readonly SemaphoreSlim[] _answers = new SemaphoreSlim[Clients];
        readonly bool[] _dropped = new bool[Clients];

        public LoadRun(int coalesceLag, int movesPerSecond, TextWriter log)
        {
            _movesPerSecond = movesPerSecond;
            _moveCount = movesPerSecond * Seconds;
            _sent = new long[Clients * _moveCount];
            _server = GameServer.Start(new GameServerOptions { MaxConnections = Clients + 10, CoalesceLag = coalesceLag }, GameMaps.OpenField(), log);
            for (int c = 0; c < Clients; c++)
            {
                int client = c;
                _answers[c] = new SemaphoreSlim(0);
                _latency[c] = new long[Buckets];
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
            for (int k = 0; k < _moveCount; k++)
                for (int c = 0; c < Clients; c++)
                {
                    // Each client at its own moment of the step, as real players are.
                    var due = TimeSpan.FromSeconds((k + (double)c / Clients) / _movesPerSecond);
                    var wait = due - clock.Elapsed;
                    if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                    int step = k;
                    Volatile.Write(ref _sent[c * _moveCount + k], Stopwatch.GetTimestamp());
                    Send(c, DemoProtocol.Frame(DemoProtocol.Move, b => { b.WriteInt(StepX(step)); b.WriteInt(StepY(step)); }));
                    if (k == _moveCount / 2) Send(c, DemoProtocol.Frame(DemoProtocol.Chat, b => b.WriteString("hello from " + c)));
                }
            long chatsDue = (long)Clients * (Clients - 1);
            SpinWait.SpinUntil(() => Sum(_chats) >= chatsDue, TimeSpan.FromSeconds(60));
            Thread.Sleep(2000);
        }

        public string Report()
        {
            long delivered = Sum(_moves), due = (long)Clients * (Clients - 1) * _moveCount;
            return $"p50 {Percentile(0.5):0.0} ms, p99 {Percentile(0.99):0.0} ms, longest {Percentile(1):0.0} ms, moves delivered {100.0 * delivered / due:0.0} %, "
                + $"chat lines {Sum(_chats)} of {(long)Clients * (Clients - 1)}, joins {Sum(_joins)} of {(long)Clients * (Clients - 1) / 2}, "
                + $"clients dropped by the server {_dropped.Count(d => d)}";
        }

        // Step k is a point of its own on the open field (down a column, then the next column): the receiver reads k
        // back from the position. Every line between two of them is clear.
        static int StepX(int k) => (k / 48 + 1) * AppConst.MaskPerUnit;

        static int StepY(int k) => k % 48 * AppConst.MaskPerUnit;

        static int Step(int x, int y) => (x / AppConst.MaskPerUnit - 1) * 48 + y / AppConst.MaskPerUnit;

        static long Sum(long[] counts)
        {
            long total = 0;
            foreach (var count in counts) total += Volatile.Read(ref Unsafe.AsRef(in count));
            return total;
        }

        // The upper edge of the bucket that holds the given share of all deliveries, in milliseconds.
        double Percentile(double share)
        {
            var histogram = new long[Buckets];
            foreach (var client in _latency)
                for (int i = 0; i < Buckets; i++) histogram[i] += client[i];
            long total = histogram.Sum(), seen = 0;
            for (int i = 0; i < Buckets; i++)
            {
                seen += histogram[i];
                if (seen > 0 && seen >= total * share) return FirstBucketMicroseconds * Math.Pow(2, (i + 1) / s_bucketsPerDoubling) / 1000;
            }
            return -1;
        }

        static int Bucket(double micros) =>
            micros <= FirstBucketMicroseconds ? 0 : Math.Min(Buckets - 1, (int)(Math.Log2(micros / FirstBucketMicroseconds) * s_bucketsPerDoubling));

        // A client the server dropped (too far behind) sends no more; the report counts it.
        void Send(int c, byte[] frame)
        {
            if (_dropped[c]) return;
            try
            {
                lock (_sockets[c]) _sockets[c].Send(frame);
            }
            catch (SocketException) { _dropped[c] = true; }
        }

        // Frames are read where they lie in the buffer: the client must not be what limits the run.
        void Read(int c)
        {
            var buffer = new byte[128 << 10];
            int kept = 0;
            try
            {
                int n;
                while ((n = _sockets[c].Receive(buffer.AsSpan(kept))) > 0)
                {
                    int end = kept + n, at = 0;
                    while (end - at >= 4)
                    {
                        int length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(at));
                        if (end - at - 4 < length) break;
                        Receive(c, buffer.AsSpan(at + 4, length));
                        at += 4 + length;
                    }
                    kept = end - at;
                    buffer.AsSpan(at, kept).CopyTo(buffer);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }

        void Receive(int c, ReadOnlySpan<byte> payload)
        {
            switch (BinaryPrimitives.ReadUInt32BigEndian(payload))
            {
                case DemoProtocol.PlayerMoved:
                    long now = Stopwatch.GetTimestamp();
                    int mover = _indexOfId[BinaryPrimitives.ReadInt32BigEndian(payload[4..])];
                    int k = Step(BinaryPrimitives.ReadInt32BigEndian(payload[8..]), BinaryPrimitives.ReadInt32BigEndian(payload[12..]));
                    _latency[c][Bucket(Stopwatch.GetElapsedTime(Volatile.Read(ref _sent[mover * _moveCount + k]), now).TotalMicroseconds)]++;
                    Volatile.Write(ref _moves[c], _moves[c] + 1);
                    break;
                case DemoProtocol.ChatMessage:
                    Volatile.Write(ref _chats[c], _chats[c] + 1);
                    break;
                case DemoProtocol.PlayerJoined:
                    Volatile.Write(ref _joins[c], _joins[c] + 1);
                    break;
                case DemoProtocol.LoginOk:
                    _ids[c] = BinaryPrimitives.ReadInt32BigEndian(payload[4..]);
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
