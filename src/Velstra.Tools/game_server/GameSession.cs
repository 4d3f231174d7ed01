/*
 * Drives one connected client through two loops that share the socket: one reads bytes, decodes
 * them and dispatches each payload to a handler, the other drains a queue of outgoing frames.
 * Handlers run inside the read loop and never write to the socket themselves; they queue frames
 * through Send, which other threads may call too. A client has to log in, then enter a map, before
 * it can move or chat. Both loops and Send finish through End, whose one-time flag decides which
 * caller does the cleanup.
 */
using System.Net.Sockets;
using System.Threading.Channels;

namespace Velstra.Tools;

/// <summary>
/// One client of the demo game server: reads its frames one at a time and answers them, and writes what is queued for
/// it in batches. Anything wrong with what the client sends (a frame over the limit, an unknown protocol, a body that
/// does not parse) ends this session only; so does a client that lets too many bytes pile up.
/// </summary>
internal sealed class GameSession
{
    const int ReadSize = 8192;
    const int WriteBatch = 64 * 1024;

    readonly GameServer _server;
    readonly Socket _socket;
    readonly NetworkStream _stream;
    /// <summary>
    /// Unbounded, so queueing never blocks the sender; the limit is kept in bytes by _queuedBytes
    /// instead. SingleReader holds because WriteLoopAsync alone reads it.
    /// </summary>
    readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Raised by Send on any thread and lowered by the write loop, hence Interlocked on both sides.
    /// </summary>
    long _queuedBytes;
    /// <summary>
    /// 0 while the session lives, 1 once End has run; it never goes back.
    /// </summary>
    int _ended;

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
        // The stream owns the socket, so disposing the stream in End also closes the connection.
        _stream = new NetworkStream(socket, ownsSocket: true);
    }

    public int Id => _id;

    public string Name => _name;

    public (int x, int y) Position => _position;

    /// <summary>
    /// Completes when both loops have returned. Whichever fails first calls End, which cancels
    /// _stop and so releases the other.
    /// </summary>
    public Task RunAsync() => Task.WhenAll(ReadLoopAsync(), WriteLoopAsync());

    /// <summary>Queues a whole frame for this client (any thread); the same array may go to many clients.</summary>
    public void Send(byte[] frame)
    {
        if (Volatile.Read(ref _ended) != 0) return;
        // The frame is counted before it is queued. With the default limit of 4194304 and 4194000
        // bytes waiting, a frame of 304 bytes still passes and one of 305 ends the session.
        if (Interlocked.Add(ref _queuedBytes, frame.Length) > _server.Options.MaxQueuedBytes)
        {
            // Not here: the sender may be walking the map's player list, which ending changes.
            _ = Task.Run(() => End("it reads too slowly: more than " + _server.Options.MaxQueuedBytes + " bytes wait for it"));
            return;
        }
        _outbox.Writer.TryWrite(frame);
    }

    /// <summary>Ends the session once; the map hears that the player left (any thread).</summary>
    public void End(string reason)
    {
        // The first caller wins and its reason is the one reported; the errors that the cancelled
        // loops then raise call End again and stop here.
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        _map?.Leave(this, DemoProtocol.Frame(DemoProtocol.PlayerLeft, b => b.WriteInt(_id)));
        _outbox.Writer.TryComplete();
        _stop.Cancel();
        _stream.Dispose();
        _server.Forget(this, reason);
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
        var reader = _outbox.Reader;
        byte[]? carried = null;
        try
        {
            // A carried frame skips the wait: it has already left the queue, so waiting for
            // another could delay it indefinitely.
            while (carried is not null || await reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                int used = 0;
                while ((carried ?? (reader.TryRead(out var next) ? next : null)) is { } frame)
                {
                    carried = null;
                    if (used + frame.Length > batch.Length)
                    {
                        // The frame does not fit behind what is already batched, so that goes out
                        // first and order is kept. With 60000 bytes used, a 10000-byte frame would
                        // pass 65536; it is carried and opens the next batch.
                        if (used > 0)
                        {
                            carried = frame;
                            break;
                        }
                        // Only a frame larger than the whole batch gets here, with nothing batched
                        // before it, so it is written directly without copying.
                        Interlocked.Add(ref _queuedBytes, -frame.Length);
                        await _stream.WriteAsync(frame, _stop.Token).ConfigureAwait(false);
                        continue;
                    }
                    Interlocked.Add(ref _queuedBytes, -frame.Length);
                    frame.CopyTo(batch, used);
                    used += frame.Length;
                }
                if (used > 0) await _stream.WriteAsync(batch.AsMemory(0, used), _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            End("connection lost: " + e.Message);
        }
    }

    // One message from the client (its read loop; never two at once).
    void Handle(byte[] payload)
    {
        var message = new ByteBuffer(payload);
        uint protocol = message.ReadUint();
        switch (protocol)
        {
            case DemoProtocol.Login:
                Login(message.ReadString());
                break;
            case DemoProtocol.EnterMap:
                EnterMap(message.ReadInt());
                break;
            case DemoProtocol.Move:
                // C# evaluates arguments left to right, so x is read from the message before y.
                Move(message.ReadInt(), message.ReadInt());
                break;
            case DemoProtocol.Chat:
                Chat(message.ReadString());
                break;
            case DemoProtocol.LeaveMap:
                LeaveMap();
                break;
            default:
                throw new InvalidDataException($"unknown protocol {protocol}");
        }
    }

    void Login(string name)
    {
        name = name.Trim();
        if (_id != 0) Refuse("already logged in");
        else if (name.Length is 0 or > DemoProtocol.MaxNameLength) Refuse($"a name has 1 to {DemoProtocol.MaxNameLength} characters");
        else if (!_server.TryClaimName(name, out _id)) Refuse($"the name \"{name}\" is taken");
        else
        {
            _name = name;
            Send(DemoProtocol.Frame(DemoProtocol.LoginOk, b => b.WriteInt(_id)));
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
        // Done after the checks, so a refused map id leaves the player where it was. Entering the
        // same map again also counts as leaving it first.
        LeaveMap();
        // Must be set before the join frame is built, since WritePlayer reads the position from
        // this session.
        _position = map.Spawn;
        _map = map;
        var others = map.Join(this, DemoProtocol.Frame(DemoProtocol.PlayerJoined, b => WritePlayer(b, this)));
        // A session ended from another thread meanwhile must not stay on the map.
        if (Volatile.Read(ref _ended) != 0) map.Leave(this, DemoProtocol.Frame(DemoProtocol.PlayerLeft, b => b.WriteInt(_id)));
        Send(DemoProtocol.Frame(DemoProtocol.MapEntered, b =>
        {
            b.WriteInt(mapId);
            b.WriteInt(_position.x);
            b.WriteInt(_position.y);
            // The count and the Take below share one cap, so the number announced always matches
            // the entries that follow.
            b.WriteUshort((ushort)Math.Min(others.Length, ushort.MaxValue));
            foreach (var other in others.Take(ushort.MaxValue)) WritePlayer(b, other);
        }));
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
            // _position is unchanged here, so the reply tells the client where the server still
            // has it.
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
        }));
    }

    void Chat(string text)
    {
        // Unlike a name, the text is not trimmed, so a line of spaces counts as text.
        if (_map is null) Refuse("enter a map first");
        else if (text.Length is 0 or > DemoProtocol.MaxChatLength) Refuse($"a chat line has 1 to {DemoProtocol.MaxChatLength} characters");
        else
            _map.Broadcast(this, DemoProtocol.Frame(DemoProtocol.ChatMessage, b =>
            {
                b.WriteInt(_id);
                b.WriteString(_name);
                b.WriteString(text);
            }));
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
