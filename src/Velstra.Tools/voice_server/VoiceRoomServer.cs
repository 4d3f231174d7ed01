/*
 * Accepts TCP clients on the loopback interface and passes audio between those that joined a room
 * of the same name. The constructor binds the listener and launches AcceptLoop, which gives each
 * client its own Serve task; Serve reads frames one at a time and awaits Handle for each. These
 * tasks share the room table and touch it only under _lock, while frames go out through Send after
 * that lock is released. DisposeAsync ends the accept loop before it closes the joined clients.
 */
using System.Net;
using System.Net.Sockets;

namespace Velstra.Tools;

/// <summary>
/// The loopback voice server of <c>serve-voice</c> and the tests: rooms by name, members numbered from 1 in each
/// room with their role, Opus frames relayed to the other members of the room. In a national room only anchors
/// (role 1) are relayed; in a team room everybody is. Protocol: <see cref="VoiceRoomProtocol"/>.
/// </summary>
public sealed class VoiceRoomServer : IAsyncDisposable
{
    sealed class Member(Connection connection, int id, int role, bool national)
    {
        public Connection Connection { get; } = connection;
        public int Id { get; } = id;
        /// <summary>
        /// Settled at join time from the member's own request, not from the room: role 2 with the
        /// national flag gives false, role 2 without it gives true.
        /// </summary>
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

    sealed class Connection(TcpClient client)
    {
        public readonly NetworkStream Stream = client.GetStream();
        /// <summary>
        /// Several speakers' tasks can write to one listener at once; one writer at a time keeps
        /// their frames from interleaving. A semaphore is used because a lock cannot be held across
        /// an await.
        /// </summary>
        public readonly SemaphoreSlim WriteLock = new(1, 1);
        public TcpClient Client { get; } = client;
    }

    readonly TcpListener _listener;
    readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    readonly object _lock = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _accepting;

    VoiceRoomServer(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Read back after Start, because a requested port of 0 is replaced by the one the system
        // picked.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"127.0.0.1:port", the client's <c>voiceUrl</c>.</summary>
    public string Address => $"127.0.0.1:{Port}";

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0 picks a free one).</summary>
    public static VoiceRoomServer Start(int port = 0) => new(port);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _accepting; }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        lock (_lock)
        {
            // A connection can be a member of several rooms, so Distinct yields it once.
            foreach (var member in _rooms.Values.SelectMany(r => r.Members.Keys).Distinct()) member.Client.Dispose();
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
            // Not awaited, so a long-lived client does not hold up the next accept.
            _ = Task.Run(() => Serve(new Connection(client)));
        }
    }

    async Task Serve(Connection connection)
    {
        try
        {
            while (await VoiceRoomProtocol.ReadFrameAsync(connection.Stream, _stop.Token) is { } body) await Handle(connection, body);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or OperationCanceledException or ObjectDisposedException or SocketException) { }
        finally
        {
            // Searches all rooms because a client may have joined more than one; removal comes
            // before disposal so later relays no longer pick it.
            lock (_lock)
                foreach (var room in _rooms.Values) room.Members.Remove(connection);
            connection.Client.Dispose();
        }
    }

    async Task Handle(Connection connection, byte[] body)
    {
        var reader = new VoiceRoomProtocol.Reader(body);
        switch (reader.Type)
        {
            case VoiceRoomProtocol.Join:
            {
                string name = reader.String();
                int role = reader.Int();
                bool national = reader.Int() == 1;
                int id;
                lock (_lock)
                {
                    if (!_rooms.TryGetValue(name, out var room)) _rooms[name] = room = new Room();
                    // A repeated join keeps the existing member, so the reply carries the same
                    // number and a changed role or national flag has no effect.
                    if (!room.Members.TryGetValue(connection, out var member))
                        room.Members[connection] = member = new Member(connection, room.NextId++, role, national);
                    id = member.Id;
                }
                await Send(connection, new VoiceRoomProtocol.Writer(VoiceRoomProtocol.Joined).Int(VoiceCodes.JoinSucc).String(name).Int(id).ToFrame());
                break;
            }
            case VoiceRoomProtocol.Quit:
            {
                string name = reader.String();
                // Stays 0 in the reply when the client was not in the room; real numbers start at
                // 1.
                int id = 0;
                lock (_lock)
                {
                    if (_rooms.TryGetValue(name, out var room) && room.Members.Remove(connection, out var member)) id = member.Id;
                }
                await Send(connection, new VoiceRoomProtocol.Writer(VoiceRoomProtocol.Quitted).Int(VoiceCodes.QuitSucc).String(name).Int(id).ToFrame());
                break;
            }
            case VoiceRoomProtocol.Audio:
            {
                string name = reader.String();
                var packet = reader.Bytes();
                List<Connection> listeners;
                byte[] frame;
                lock (_lock)
                {
                    if (!_rooms.TryGetValue(name, out var room) || !room.Members.TryGetValue(connection, out var speaker) || !speaker.MaySpeak) return;
                    frame = new VoiceRoomProtocol.Writer(VoiceRoomProtocol.Relayed).String(name).Int(speaker.Id).Bytes(packet).ToFrame();
                    // A snapshot, since members may join or leave while the frame is being sent
                    // outside the lock.
                    listeners = room.Members.Keys.Where(c => c != connection).ToList();
                }
                foreach (var listener in listeners) await Send(listener, frame);
                break;
            }
        }
    }

    /// <summary>
    /// Swallows a failed write so that one departed listener does not stop the relay to the rest;
    /// that client's own Serve removes it from the rooms.
    /// </summary>
    static async Task Send(Connection connection, byte[] frame)
    {
        await connection.WriteLock.WaitAsync();
        try { await connection.Stream.WriteAsync(frame); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        finally { connection.WriteLock.Release(); }
    }
}
