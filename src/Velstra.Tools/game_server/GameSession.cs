using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Velstra.Tools;

/// <summary>
/// One client of the demo game server: reads its frames one at a time and answers them, and writes in batches
/// what is meant for it: its own answers first, then its map's messages from the map's feed. Anything wrong with
/// what the client sends (a frame over the limit, an unknown protocol, a body that does not parse whole) ends
/// this session only; so does a client that lets too much pile up. A client behind on its map's messages gets
/// only the latest move of each player (the others are shed); joins, leaves and chat lines always arrive.
/// </summary>
internal sealed class GameSession
{
    const int ReadSize = 8192;
    const int WriteBatch = 64 * 1024;

    readonly GameServer _server;
    readonly Socket _socket;
    readonly NetworkStream _stream;
    readonly ConcurrentQueue<byte[]> _direct = new();
    readonly SemaphoreSlim _signal = new(0);
    readonly CancellationTokenSource _stop = new();
    FeedSubscription? _subscription;
    FeedSubscription? _reading;
    long _cursor;
    Dictionary<int, long>? _latestMoves;
    long _queuedBytes;
    int _waiting;
    int _ended;
    string? _closing;
    long _shedWindow = -1;
    long _writeStarted;

    /// <summary>
    /// 0 until a login succeeds, which is how the handlers tell whether the client is logged in.
    /// </summary>
    int _id;
    string _name = "";
    /// <summary>
    /// Null while the player is on no map; Move and Chat are refused then.
    /// </summary>
    GameMap? _map;
    (int x, int y) _position;

    public GameSession(GameServer server, Socket socket)
    {
        _server = server;
        _socket = socket;
        _socket.NoDelay = true;
        _socket.SendBufferSize = server.Options.SendBufferBytes;
        _stream = new NetworkStream(socket, ownsSocket: true);
    }

    public int Id => Volatile.Read(ref _id);

    public string Name => _name;

    public (int x, int y) Position => _position;

    public Task RunAsync() => Task.WhenAll(ReadLoopAsync(), WriteLoopAsync(), LoginDeadlineAsync());

    /// <summary>Queues a whole frame for this client alone (any thread).</summary>
    public void Send(byte[] frame)
    {
        if (Volatile.Read(ref _ended) != 0) return;
        if (Interlocked.Add(ref _queuedBytes, frame.Length) > _server.Options.MaxQueuedBytes)
        {
            // Not here: the sender may hold its map's lock, which ending takes.
            _ = Task.Run(() => End("it reads too slowly: more than " + _server.Options.MaxQueuedBytes + " bytes wait for it"));
            return;
        }
        _direct.Enqueue(frame);
        Wake();
    }

    /// <summary>Wakes the writer if it waits for work (any thread).</summary>
    public void Wake()
    {
        if (Volatile.Read(ref _waiting) == 1 && Interlocked.Exchange(ref _waiting, 0) == 1) _signal.Release();
    }

    /// <summary>Wakes the writer if its map has said something since it last looked (the server's flush tick).</summary>
    public void WakeIfBehind()
    {
        if (Volatile.Read(ref _waiting) == 0) return;
        var subscription = Volatile.Read(ref _subscription);
        if (!ReferenceEquals(subscription, Volatile.Read(ref _reading)) || (subscription is not null && subscription.Feed.Head > Volatile.Read(ref _cursor))) Wake();
    }

    /// <summary>Ends the session when a write has waited longer than the limit for the client to read (the server's sweep).</summary>
    public void CheckWrite(long now)
    {
        long started = Volatile.Read(ref _writeStarted);
        var limit = _server.Options.WriteTimeout;
        if (started != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(started, now) > limit)
            End($"it reads too slowly: it read nothing for {limit.TotalSeconds:0.#} s");
    }

    /// <summary>The map's messages stop coming (the map's lock is held).</summary>
    public void Detach() => Volatile.Write(ref _subscription, null);

    /// <summary>Ends the session once; the map hears that the player left (any thread).</summary>
    public void End(string reason)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        _map?.Leave(this, DemoProtocol.Frame(DemoProtocol.PlayerLeft, b => b.WriteInt(_id)));
        _stop.Cancel();
        try { _socket.Shutdown(SocketShutdown.Send); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _stream.Dispose();
        _server.Forget(this, reason);
    }

    // Sends the reason, then ends once it is written.
    void CloseWith(string refusal, string reason)
    {
        if (Interlocked.CompareExchange(ref _closing, reason, null) != null) return;
        Send(DemoProtocol.Frame(DemoProtocol.Error, b => b.WriteString(refusal)));
    }

    async Task LoginDeadlineAsync()
    {
        var limit = _server.Options.LoginTimeout;
        try { await Task.Delay(limit, _stop.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        if (Id == 0) CloseWith($"log in within {limit.TotalSeconds:0.#} s", $"it did not log in within {limit.TotalSeconds:0.#} s");
    }

    async Task ReadLoopAsync()
    {
        var buffer = new byte[ReadSize];
        // Created once for all reads, because TCP may split a frame over several reads or put
        // several into one.
        var decoder = new FrameDecoder(_server.Options.MaxFrameLength, Handle);
        try
        {
            while (true)
            {
                int n = await _stream.ReadAsync(buffer, _stop.Token).ConfigureAwait(false);
                // A read of 0 bytes means the client has closed its sending side.
                if (n == 0)
                {
                    End("closed by the client");
                    return;
                }
                if (!decoder.Append(buffer.AsSpan(0, n)))
                {
                    End($"bad frame: a length of {decoder.RefusedLength} bytes is over the limit of {_server.Options.MaxFrameLength}");
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            End("connection lost: " + e.Message);
        }
        catch (Exception e)
        {
            // Exceptions thrown by Handle, such as the one for an unknown protocol, pass through
            // the decoder and end the session here.
            End("bad frame: " + e.Message);
        }
    }

    async Task WriteLoopAsync()
    {
        var batch = new byte[WriteBatch];
        FeedSubscription? reading = null;
        long cursor = 0;
        try
        {
            while (true)
            {
                // Read before the own answers: a map entered since comes with its answer already queued.
                var subscription = Volatile.Read(ref _subscription);
                if (!ReferenceEquals(subscription, reading)) (reading, cursor) = (subscription, subscription?.Start ?? 0);

                int used = 0;
                byte[]? oversize = null;
                while (_direct.TryPeek(out var frame))
                {
                    if (used + frame.Length > batch.Length)
                    {
                        if (used == 0) _direct.TryDequeue(out oversize);
                        break;
                    }
                    _direct.TryDequeue(out _);
                    Interlocked.Add(ref _queuedBytes, -frame.Length);
                    frame.CopyTo(batch, used);
                    used += frame.Length;
                }
                if (oversize is not null)
                {
                    Interlocked.Add(ref _queuedBytes, -oversize.Length);
                    await WriteAsync(oversize).ConfigureAwait(false);
                    continue;
                }
                if (reading is not null && _direct.IsEmpty)
                {
                    used = FillFromFeed(reading.Feed, ref cursor, batch, used);
                    if (used < 0)
                    {
                        End($"it reads too slowly: more than {reading.Feed.Capacity} map messages wait for it");
                        return;
                    }
                }
                if (used > 0)
                {
                    await WriteAsync(batch.AsMemory(0, used)).ConfigureAwait(false);
                    // A full batch means more is waiting: go on at once.
                    if (used > batch.Length / 2) continue;
                }
                if (Volatile.Read(ref _closing) is { } reason && _direct.IsEmpty)
                {
                    End(reason);
                    return;
                }
                // Until the next tick: what the map says meanwhile goes out in one write.
                Volatile.Write(ref _reading, reading);
                Volatile.Write(ref _cursor, cursor);
                Interlocked.Exchange(ref _waiting, 1);
                if (!_direct.IsEmpty)
                {
                    Interlocked.Exchange(ref _waiting, 0);
                    continue;
                }
                await _signal.WaitAsync(_stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            End("connection lost: " + e.Message);
        }
    }

    async ValueTask WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        Volatile.Write(ref _writeStarted, System.Diagnostics.Stopwatch.GetTimestamp());
        await _stream.WriteAsync(bytes, _stop.Token).ConfigureAwait(false);
        Volatile.Write(ref _writeStarted, 0);
    }

    /// <summary>
    /// Copies the map's messages from <paramref name="cursor"/> into the batch, skipping the player's own. When the
    /// player is more than <see cref="GameServerOptions.CoalesceLag"/> behind, a move that a later move of the same
    /// player supersedes is dropped. Returns the bytes in the batch, or −1 when the feed has overwritten the cursor.
    /// </summary>
    int FillFromFeed(MapFeed feed, ref long cursor, byte[] batch, int used)
    {
        long head = feed.Head;
        bool shed = head - cursor > _server.Options.CoalesceLag;
        if (shed)
        {
            _latestMoves ??= new Dictionary<int, long>();
            _latestMoves.Clear();
            for (long s = cursor; s < head; s++)
            {
                var entry = feed.At(s);
                if (entry is null) return -1;
                if (entry.Mover != 0) _latestMoves[entry.Mover] = s;
            }
        }
        int id = _id, dropped = 0;
        for (; cursor < head; cursor++)
        {
            var entry = feed.At(cursor);
            if (entry is null) return -1;
            if (entry.Sender == id) continue;
            if (shed && entry.Mover != 0 && _latestMoves![entry.Mover] != cursor)
            {
                dropped++;
                continue;
            }
            var frame = entry.Frame;
            if (used + frame.Length > batch.Length) break;
            Buffer.BlockCopy(frame, 0, batch, used, frame.Length);
            used += frame.Length;
        }
        if (dropped > 0) _server.Shed(dropped, ref _shedWindow);
        return used;
    }

    // One message from the client (its read loop; never two at once).
    void Handle(ReadOnlySpan<byte> payload)
    {
        // An empty payload carries no protocol number: a keep-alive, answered with nothing.
        if (payload.Length == 0 || Volatile.Read(ref _closing) is not null) return;
        var message = new DemoMessage(payload);
        uint protocol = message.ReadUint();
        switch (protocol)
        {
            case DemoProtocol.Login:
                var name = message.ReadString();
                message.End();
                Login(name);
                break;
            case DemoProtocol.EnterMap:
                int mapId = message.ReadInt();
                message.End();
                EnterMap(mapId);
                break;
            case DemoProtocol.Move:
                int x = message.ReadInt(), y = message.ReadInt();
                message.End();
                Move(x, y);
                break;
            case DemoProtocol.Chat:
                var text = message.ReadString();
                message.End();
                Chat(text);
                break;
            case DemoProtocol.LeaveMap:
                message.End();
                LeaveMap();
                break;
            default:
                throw new InvalidDataException($"unknown protocol {protocol}");
        }
    }

    void Login(string name)
    {
        if (_id != 0) Refuse("already logged in");
        else if (DemoText.NameProblem(name) is { } problem) Refuse(problem);
        else if (!_server.TryClaimName(name, out int id)) Refuse($"the name \"{name}\" is taken");
        else
        {
            _name = name;
            Volatile.Write(ref _id, id);
            Send(DemoProtocol.Frame(DemoProtocol.LoginOk, b => b.WriteInt(id)));
        }
    }

    void EnterMap(int mapId)
    {
        if (_id == 0)
        {
            Refuse("log in first");
            return;
        }
        if (!_server.Maps.TryGetValue(mapId, out var map))
        {
            Refuse($"there is no map {mapId}");
            return;
        }
        LeaveMap();
        _position = map.Spawn;
        _map = map;
        var (others, subscription) = map.Join(this, DemoProtocol.Frame(DemoProtocol.PlayerJoined, b => WritePlayer(b, this)));
        // A session ended from another thread meanwhile must not stay on the map.
        if (Volatile.Read(ref _ended) != 0)
        {
            map.Leave(this, DemoProtocol.Frame(DemoProtocol.PlayerLeft, b => b.WriteInt(_id)));
            return;
        }
        Send(DemoProtocol.Frame(DemoProtocol.MapEntered, b =>
        {
            b.WriteInt(mapId);
            b.WriteInt(_position.x);
            b.WriteInt(_position.y);
            b.WriteUshort((ushort)Math.Min(others.Length, ushort.MaxValue));
            foreach (var other in others.Take(ushort.MaxValue)) WritePlayer(b, other);
        }));
        // After the answer: the writer sends it before anything of the map.
        Volatile.Write(ref _subscription, subscription);
        Wake();
    }

    void Move(int x, int y)
    {
        if (_map is null)
        {
            Refuse("enter a map first");
            return;
        }
        if (!_map.CanWalk(_position, (x, y)))
        {
            Send(DemoProtocol.Frame(DemoProtocol.MoveRejected, b =>
            {
                b.WriteInt(_position.x);
                b.WriteInt(_position.y);
            }));
            return;
        }
        _position = (x, y);
        _map.Broadcast(this, DemoProtocol.Frame(DemoProtocol.PlayerMoved, b =>
        {
            b.WriteInt(_id);
            b.WriteInt(x);
            b.WriteInt(y);
        }), move: true);
    }

    void Chat(string text)
    {
        if (_map is null) Refuse("enter a map first");
        else if (DemoText.Characters(text) is 0 or > DemoProtocol.MaxChatLength) Refuse($"a chat line has 1 to {DemoProtocol.MaxChatLength} characters");
        else
            _map.Broadcast(this, DemoProtocol.Frame(DemoProtocol.ChatMessage, b =>
            {
                b.WriteInt(_id);
                b.WriteString(_name);
                b.WriteString(text);
            }), move: false);
    }

    void LeaveMap()
    {
        var map = _map;
        if (map is null) return;
        _map = null;
        map.Leave(this, DemoProtocol.Frame(DemoProtocol.PlayerLeft, b => b.WriteInt(_id)));
    }

    /// <summary>
    /// A refusal only answers the client; the session stays open, whereas an exception in a handler
    /// ends it.
    /// </summary>
    void Refuse(string reason) => Send(DemoProtocol.Frame(DemoProtocol.Error, b => b.WriteString(reason)));

    /// <summary>
    /// Shared by PlayerJoined and MapEntered, so a change in the field order alters both messages.
    /// </summary>
    static void WritePlayer(ByteBuffer b, GameSession player)
    {
        b.WriteInt(player.Id);
        b.WriteString(player.Name);
        b.WriteInt(player.Position.x);
        b.WriteInt(player.Position.y);
    }
}
