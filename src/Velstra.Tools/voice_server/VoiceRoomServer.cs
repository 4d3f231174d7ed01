using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Velstra.Tools;

/// <summary>
/// The voice server of <c>serve-voice</c> and the tests: rooms by name, members numbered from 1 in each room with
/// their role, Opus frames relayed to the other members of the room. In a national room only anchors (role 1) are
/// relayed; in a team room everybody is. Protocol: <see cref="VoiceRoomProtocol"/>. Each member has its own
/// bounded queue and writer, so one that does not read never holds up the room: its audio is dropped, and past a
/// limit it is closed. A room is freed when its last member leaves; connections and rooms per connection are bounded.
/// </summary>
public sealed class VoiceRoomServer : IAsyncDisposable
{
    sealed class Member(int id, bool national, int role)
    {
        public int Id { get; } = id;
        public bool MaySpeak { get; } = !national || role == VoiceCodes.RoleAnchor;
    }

    sealed class Room
    {
        /// <summary>
        /// Only grows, so a number is not reused within a room: if members 1 and 2 join and 1 quits
        /// and rejoins, it becomes 3.
        /// </summary>
        public int NextId = 1;
        public readonly Dictionary<Connection, Member> Members = new();
    }

    sealed class Connection(TcpClient client, int queue)
    {
        public readonly TcpClient Client = client;
        public readonly NetworkStream Stream = client.GetStream();
        public readonly Channel<byte[]> Outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(queue) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });

        /// <summary>The rooms it is in (the server's lock).</summary>
        public readonly HashSet<string> Rooms = new(StringComparer.Ordinal);

        public int DroppedInARow;
    }

    readonly VoiceServerOptions _options;
    readonly TcpListener _listener;
    readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    readonly HashSet<Connection> _connections = new();
    readonly object _lock = new();
    readonly CancellationTokenSource _stop = new();
    readonly TextWriter _log;
    readonly Task _accepting;

    VoiceRoomServer(VoiceServerOptions options, TextWriter? log)
    {
        _options = options;
        _log = log is null ? TextWriter.Null : TextWriter.Synchronized(log);
        _listener = new TcpListener(options.Host, options.Port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"host:port", the client's <c>voiceUrl</c>.</summary>
    public string Address => $"{_options.Host}:{Port}";

    public int RoomCount
    {
        get { lock (_lock) return _rooms.Count; }
    }

    public int ConnectionCount
    {
        get { lock (_lock) return _connections.Count; }
    }

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0 picks a free one).</summary>
    public static VoiceRoomServer Start(int port = 0) => Start(new VoiceServerOptions { Port = port });

    /// <param name="log">Receives a line for each connection refused or closed for not reading, if given.</param>
    public static VoiceRoomServer Start(VoiceServerOptions options, TextWriter? log = null) => new(options, log);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _accepting; }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        lock (_lock)
        {
            foreach (var connection in _connections) connection.Client.Dispose();
            _connections.Clear();
            _rooms.Clear();
        }
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            client.NoDelay = true;
            client.SendBufferSize = _options.SendBufferBytes;
            var connection = new Connection(client, _options.MaxQueuedFrames);
            lock (_lock)
            {
                if (_connections.Count >= _options.MaxConnections) connection = null;
                else _connections.Add(connection);
            }
            if (connection is null)
            {
                _log.WriteLine($"refused {client.Client.RemoteEndPoint}: {_options.MaxConnections} connections are served already");
                client.Dispose();
                continue;
            }
            _ = Task.Run(() => Serve(connection));
            _ = Task.Run(() => Write(connection));
        }
    }

    async Task Serve(Connection connection)
    {
        try
        {
            while (await VoiceRoomProtocol.ReadFrameAsync(connection.Stream, _stop.Token) is { } body) Handle(connection, body);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or OperationCanceledException or ObjectDisposedException or SocketException) { }
        finally { Close(connection); }
    }

    async Task Write(Connection connection)
    {
        try
        {
            await foreach (var frame in connection.Outbox.Reader.ReadAllAsync(_stop.Token)) await connection.Stream.WriteAsync(frame, _stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException) { }
        finally { Close(connection); }
    }

    // Leaves every room it is in (freeing those it leaves empty) and closes; once, from either loop or a relay.
    void Close(Connection connection)
    {
        lock (_lock)
        {
            if (!_connections.Remove(connection)) return;
            foreach (var name in connection.Rooms) Leave(name, connection);
            connection.Rooms.Clear();
        }
        connection.Outbox.Writer.TryComplete();
        connection.Client.Dispose();
    }

    void Handle(Connection connection, byte[] body)
    {
        var reader = new VoiceRoomProtocol.Reader(body);
        switch (reader.Type)
        {
            case VoiceRoomProtocol.Join:
            {
                string name = reader.String();
                int role = reader.Int();
                bool national = reader.Int() == 1;
                int code = VoiceCodes.JoinSucc, id = 0;
                lock (_lock)
                {
                    if (Encoding.UTF8.GetByteCount(name) > _options.MaxRoomNameBytes
                        || (!connection.Rooms.Contains(name) && connection.Rooms.Count >= _options.MaxRoomsPerConnection))
                        code = VoiceCodes.JoinFailed;
                    else
                    {
                        if (!_rooms.TryGetValue(name, out var room)) _rooms[name] = room = new Room();
                        if (!room.Members.TryGetValue(connection, out var member))
                            room.Members[connection] = member = new Member(room.NextId++, national, role);
                        connection.Rooms.Add(name);
                        id = member.Id;
                    }
                }
                Answer(connection, new VoiceRoomProtocol.Writer(VoiceRoomProtocol.Joined).Int(code).String(name).Int(id).ToFrame());
                break;
            }
            case VoiceRoomProtocol.Quit:
            {
                string name = reader.String();
                int id = 0;
                lock (_lock)
                {
                    if (connection.Rooms.Remove(name)) id = Leave(name, connection);
                }
                Answer(connection, new VoiceRoomProtocol.Writer(VoiceRoomProtocol.Quitted).Int(VoiceCodes.QuitSucc).String(name).Int(id).ToFrame());
                break;
            }
            case VoiceRoomProtocol.Audio:
            {
                string name = reader.String();
                var packet = reader.Bytes();
                List<Connection>? stopped = null;
                lock (_lock)
                {
                    if (!_rooms.TryGetValue(name, out var room) || !room.Members.TryGetValue(connection, out var speaker) || !speaker.MaySpeak) return;
                    var frame = new VoiceRoomProtocol.Writer(VoiceRoomProtocol.Relayed).String(name).Int(speaker.Id).Bytes(packet).ToFrame();
                    foreach (var listener in room.Members.Keys)
                    {
                        if (listener == connection) continue;
                        if (listener.Outbox.Writer.TryWrite(frame)) listener.DroppedInARow = 0;
                        else if (++listener.DroppedInARow > _options.MaxDroppedInARow) (stopped ??= new()).Add(listener);
                    }
                }
                foreach (var listener in stopped ?? [])
                {
                    _log.WriteLine($"closed {listener.Client.Client.RemoteEndPoint}: it stopped reading ({_options.MaxDroppedInARow} audio packets dropped in a row)");
                    Close(listener);
                }
                break;
            }
        }
    }

    // The member's id in the room it left; the room goes when it is empty (the server's lock is held).
    int Leave(string name, Connection connection)
    {
        if (!_rooms.TryGetValue(name, out var room) || !room.Members.Remove(connection, out var member)) return 0;
        if (room.Members.Count == 0) _rooms.Remove(name);
        return member.Id;
    }

    // An answer to the member itself: one that cannot even queue it has stopped reading.
    void Answer(Connection connection, byte[] frame)
    {
        if (connection.Outbox.Writer.TryWrite(frame)) return;
        _log.WriteLine($"closed {connection.Client.Client.RemoteEndPoint}: it stopped reading ({_options.MaxQueuedFrames} frames wait for it)");
        Close(connection);
    }
}
