/*
 * Accepts TCP clients for the demo game and tracks who is connected and which names are taken.
 * Start opens the listener and launches the accept loop, which gives each accepted client a
 * GameSession on its own task. TryClaimName hands out player ids, and Forget drops a session and
 * frees its name. Several threads can be in here at once, so the shared state sits in concurrent
 * dictionaries and an interlocked counter.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velstra.Tools;

/// <summary>
/// The demo game server: asynchronous sockets on loopback by default, the shell's framing, at most
/// <see cref="GameServerOptions.MaxConnections"/> clients at once. docs/network.md describes its protocol.
/// </summary>
internal sealed class GameServer : IAsyncDisposable
{
    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<GameSession, byte> _sessions = new();
    readonly ConcurrentDictionary<string, int> _names = new(StringComparer.Ordinal);
    readonly TextWriter? _log;
    readonly Task _accepting;
    int _lastId;

    GameServer(GameServerOptions options, IReadOnlyDictionary<int, GameMap> maps, TextWriter? log)
    {
        Options = options;
        Maps = maps;
        _log = log;
        _listener = new TcpListener(options.Address, options.Port);
        _listener.Start();
        // Must stay last: the loop runs on this thread until its first real wait and uses the
        // listener, Options and _log set above.
        _accepting = AcceptLoopAsync();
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
                // A failed accept while the server runs must not end the loop; after a stop the
                // same exceptions mean it is time to leave.
                if (_stop.IsCancellationRequested) return;
                continue;
            }
            // This loop alone adds sessions, so the count cannot pass the limit between the test
            // and the add.
            if (_sessions.Count >= Options.MaxConnections)
            {
                _log?.WriteLine($"refused {socket.RemoteEndPoint}: {Options.MaxConnections} connections are served already");
                socket.Close(0);
                continue;
            }
            var session = new GameSession(this, socket);
            // Registered before it runs: a session that ended at once could otherwise be forgotten
            // first and then stay listed, using up a place.
            _sessions[session] = 0;
            _ = Task.Run(session.RunAsync);
        }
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
        _stop.Cancel();
        _listener.Stop();
        // Once the loop has ended, no session can be added behind the enumeration below. Cancel
        // comes before Stop so that the loop sees the stop when its accept fails.
        await _accepting.ConfigureAwait(false);
        foreach (var session in _sessions.Keys) session.End("the server stops");
    }
}
