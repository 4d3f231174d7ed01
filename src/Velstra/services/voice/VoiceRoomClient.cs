/*
 * Keeps one TCP connection to a voice server, opened as soon as the client is constructed. Frames
 * given to Send wait in a queue until WriteLoop has a stream to write them to, so callers need not
 * wait for the connection. ReadLoop starts once the socket is open and passes each frame body to
 * Dispatch, which decodes it into an event call. Event calls run through the post delegate, never
 * directly on the reading task, and one cancellation token ends the connecting, reading and
 * writing.
 */
using System.Net.Sockets;
using Engine;

namespace Velstra;

/// <summary>
/// The connection to the voice server: joins, quits and Opus frames out, answers and relayed frames in. Its reader
/// runs on its own task and hands everything to <paramref name="post"/> (the engine's notice queue).
/// </summary>
internal sealed class VoiceRoomClient : IDisposable
{
    readonly string _host;
    readonly int _port;
    readonly Action<Action> _post;
    readonly IVoiceRoomEvents _events;
    readonly CancellationTokenSource _stop = new();
    readonly System.Threading.Channels.Channel<byte[]> _outgoing = System.Threading.Channels.Channel.CreateUnbounded<byte[]>(new() { SingleReader = true });
    /// <summary>
    /// Yields null when connecting failed; ConnectAsync has then already posted Disconnected, so
    /// users of the stream only test for null.
    /// </summary>
    readonly Task<NetworkStream?> _connected;

    public VoiceRoomClient(string address, Action<Action> post, IVoiceRoomEvents events)
    {
        (_host, _port) = ParseAddress(address);
        _post = post;
        _events = events;
        _connected = Task.Run(ConnectAsync);
        // Started after _connected is assigned, because WriteLoop awaits that field.
        _ = Task.Run(WriteLoop);
    }

    /// <summary>"host:port" or "tcp://host:port".</summary>
    public static (string Host, int Port) ParseAddress(string address)
    {
        var text = address.StartsWith("tcp://", StringComparison.OrdinalIgnoreCase) ? address[6..] : address;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..].TrimEnd('/'), out var port) || port is < 1 or > 65535)
            throw new FormatException($"voice server address \"{address}\" is not host:port");
        return (text[..colon], port);
    }

    /// <summary>Queues a frame; frames go out in the order they were queued. Any thread.</summary>
    public void Send(byte[] frame) => _outgoing.Writer.TryWrite(frame);

    public void Dispose()
    {
        // From here TryWrite returns false, so a later Send drops its frame without an error.
        _outgoing.Writer.TryComplete();
        _stop.Cancel();
        // Reads the result only when the task has already finished, so Dispose does not block on a
        // pending connect.
        if (_connected.IsCompletedSuccessfully) _connected.Result?.Dispose();
    }

    async Task WriteLoop()
    {
        try
        {
            var stream = await _connected.ConfigureAwait(false);
            // Without a connection the frames are still taken out and discarded, which keeps the
            // unbounded queue from growing.
            await foreach (var frame in _outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
                if (stream is not null) await stream.WriteAsync(frame, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException) { }
    }

    async Task<NetworkStream?> ConnectAsync()
    {
        var tcp = new TcpClient { NoDelay = true };
        try
        {
            await tcp.ConnectAsync(_host, _port, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            tcp.Dispose();
            _post(() => _events.Disconnected(VoiceCodes.NetworkError, e.Message));
            return null;
        }
        var stream = tcp.GetStream();
        _ = Task.Run(() => ReadLoop(stream));
        return stream;
    }

    async Task ReadLoop(NetworkStream stream)
    {
        try
        {
            while (await VoiceRoomProtocol.ReadFrameAsync(stream, _stop.Token).ConfigureAwait(false) is { } body) Dispatch(body);
            _post(() => _events.Disconnected(VoiceCodes.DroppedFromRoom, "the voice server closed the connection"));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException or SocketException)
        {
            // After Dispose a broken stream is expected, so it is not reported as a lost
            // connection.
            if (!_stop.IsCancellationRequested) _post(() => _events.Disconnected(VoiceCodes.DroppedFromRoom, e.Message));
        }
        catch (OperationCanceledException) { }
    }

    void Dispatch(byte[] body)
    {
        // Fields must be read in wire order and before posting, since a ref struct cannot be
        // captured by the lambda. A frame cut short throws InvalidDataException, which ends
        // ReadLoop.
        var reader = new VoiceRoomProtocol.Reader(body);
        switch (reader.Type)
        {
            case VoiceRoomProtocol.Joined:
            {
                int code = reader.Int();
                string room = reader.String();
                int member = reader.Int();
                _post(() => _events.Joined(code, room, member));
                break;
            }
            case VoiceRoomProtocol.Quitted:
            {
                int code = reader.Int();
                string room = reader.String();
                int member = reader.Int();
                _post(() => _events.Quitted(code, room, member));
                break;
            }
            case VoiceRoomProtocol.Relayed:
            {
                string room = reader.String();
                int member = reader.Int();
                var packet = reader.Bytes().ToArray();
                _post(() => _events.Heard(room, member, packet));
                break;
            }
            default:
                // The whole body was already consumed, so skipping it leaves the stream at the
                // next frame.
                Debug.LogWarning($"[voice] unknown frame type {reader.Type} from the voice server");
                break;
        }
    }
}
