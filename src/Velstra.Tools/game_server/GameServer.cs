using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velstra.Tools;

/// <summary>
/// The demo game server: asynchronous sockets on loopback by default, the shell's framing, at most
/// <see cref="GameServerOptions.MaxConnections"/> clients at once. docs/network.md describes its protocol. Under
/// overload it sheds superseded moves (<see cref="GameSession"/>) and says so in its log once a second.
/// </summary>
internal sealed class GameServer : IAsyncDisposable
{
    /// <summary>Refused connections being told why at once; more are closed without a word.</summary>
    const int MaxRefusing = 64;
    static readonly TimeSpan RefusalGrace = TimeSpan.FromSeconds(2);
    static readonly TimeSpan SweepPeriod = TimeSpan.FromSeconds(1);

    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<GameSession, byte> _sessions = new();
    readonly ConcurrentDictionary<string, int> _names = new(StringComparer.Ordinal);
    readonly TextWriter? _log;
    readonly Task _accepting;
    readonly Timer _sweep;
    readonly Thread _flusher;
    int _lastId;
    int _refusing;
    long _shedWindow;
    long _shedMoves;
    int _shedPlayers;

    GameServer(GameServerOptions options, IReadOnlyDictionary<int, GameMap> maps, TextWriter? log)
    {
        Options = options;
        Maps = maps;
        _log = log;
        _listener = new TcpListener(options.Address, options.Port);
        _listener.Start();
        _accepting = AcceptLoopAsync();
        _sweep = new Timer(_ => Sweep(), null, SweepPeriod, SweepPeriod);
        _flusher = new Thread(FlushLoop) { IsBackground = true, Name = "game server flush" };
        _flusher.Start();
    }

    public GameServerOptions Options { get; }

    public IReadOnlyDictionary<int, GameMap> Maps { get; }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    public int ConnectionCount => _sessions.Count;

    public static GameServer Start(GameServerOptions options, IReadOnlyDictionary<int, GameMap> maps, TextWriter? log = null)
    {
        if (maps.Count == 0) throw new ArgumentException("a game server needs at least one map", nameof(maps));
        return new GameServer(options, maps, log);
    }

    async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested) return;
                continue;
            }
            if (_sessions.Count >= Options.MaxConnections)
            {
                _log?.WriteLine($"refused {socket.RemoteEndPoint}: {Options.MaxConnections} connections are served already");
                _ = RefuseAsync(socket, $"the server is full: {Options.MaxConnections} players are connected");
                continue;
            }
            var session = new GameSession(this, socket);
            _sessions[session] = 0;
            _ = Task.Run(session.RunAsync);
        }
    }

    // The reason goes out before the close, which waits a moment for the client to read it and hang up first.
    async Task RefuseAsync(Socket socket, string reason)
    {
        if (Interlocked.Increment(ref _refusing) > MaxRefusing)
        {
            Interlocked.Decrement(ref _refusing);
            socket.Close(0);
            return;
        }
        try
        {
            using var grace = new CancellationTokenSource(RefusalGrace);
            await socket.SendAsync(DemoProtocol.Frame(DemoProtocol.Error, b => b.WriteString(reason)), SocketFlags.None, grace.Token).ConfigureAwait(false);
            socket.Shutdown(SocketShutdown.Send);
            var sink = new byte[512];
            while (await socket.ReceiveAsync(sink, SocketFlags.None, grace.Token).ConfigureAwait(false) > 0) { }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            socket.Close();
            Interlocked.Decrement(ref _refusing);
        }
    }

    /// <summary>
    /// Counts moves a session shed; <paramref name="sessionWindow"/> is the session's own mark, so each player who
    /// shed is counted once a report period (the session's writer).
    /// </summary>
    public void Shed(int moves, ref long sessionWindow)
    {
        Interlocked.Add(ref _shedMoves, moves);
        long window = Volatile.Read(ref _shedWindow);
        if (sessionWindow == window) return;
        sessionWindow = window;
        Interlocked.Increment(ref _shedPlayers);
    }

    // Every flush interval: the writers whose map said something since they last wrote wake up and write it.
    void FlushLoop()
    {
        while (!_stop.Token.WaitHandle.WaitOne(Options.FlushInterval))
            foreach (var session in _sessions.Keys) session.WakeIfBehind();
    }

    // Once a second: clients stuck on a write are dropped, and what was shed is told.
    void Sweep()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var session in _sessions.Keys) session.CheckWrite(now);
        Interlocked.Increment(ref _shedWindow);
        long moves = Interlocked.Exchange(ref _shedMoves, 0);
        int players = Interlocked.Exchange(ref _shedPlayers, 0);
        if (moves > 0)
            _log?.WriteLine($"shedding load: {moves} superseded moves not sent to {players} players who are behind (each still gets every player's latest position, every join, leave and chat line)");
    }

    /// <summary>Gives a free name a new player id; false when another player has it.</summary>
    public bool TryClaimName(string name, out int id)
    {
        // Ids start at 1, so 0 can mean refused. If "ann" holds 1, a second claim draws 2, gets 1
        // back from GetOrAdd and fails; the next claim draws 3.
        int candidate = Interlocked.Increment(ref _lastId);
        id = _names.GetOrAdd(name, candidate) == candidate ? candidate : 0;
        return id != 0;
    }

    /// <summary>A session that ended leaves the server; its name becomes free.</summary>
    public void Forget(GameSession session, string reason)
    {
        _sessions.TryRemove(session, out _);
        // Id 0 means no name was claimed. Removing by name and id together spares an entry that
        // now belongs to another id.
        if (session.Id != 0) _names.TryRemove(new KeyValuePair<string, int>(session.Name, session.Id));
        _log?.WriteLine($"player {session.Id} \"{session.Name}\" left: {reason}");
    }

    public async ValueTask DisposeAsync()
    {
        await _sweep.DisposeAsync().ConfigureAwait(false);
        _stop.Cancel();
        _listener.Stop();
        await _accepting.ConfigureAwait(false);
        _flusher.Join();
        foreach (var session in _sessions.Keys) session.End("the server stops");
    }
}
