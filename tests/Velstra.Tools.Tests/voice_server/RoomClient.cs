using System.Net;
using System.Net.Sockets;

namespace Velstra.Tools.Tests.voice_server;

/// <summary>A raw member of the voice server: sends protocol frames and reads the server's frames when asked.</summary>
internal sealed class RoomClient : IDisposable
{
    readonly TcpClient _tcp = new() { NoDelay = true };

    public RoomClient(IPAddress host, int port, int receiveBufferBytes = 0)
    {
        if (receiveBufferBytes > 0) _tcp.ReceiveBufferSize = receiveBufferBytes;
        _tcp.Connect(host, port);
    }

    public RoomClient(VoiceRoomServer server, int receiveBufferBytes = 0) : this(IPAddress.Loopback, server.Port, receiveBufferBytes) { }

    public void Join(string room, int role = VoiceCodes.RoleAnchor, bool national = false) =>
        Send(new VoiceRoomProtocol.Writer(VoiceRoomProtocol.Join).String(room).Int(role).Int(national ? 1 : 0).ToFrame());

    public void Quit(string room) => Send(new VoiceRoomProtocol.Writer(VoiceRoomProtocol.Quit).String(room).ToFrame());

    public void Speak(string room, byte[] packet) => Send(new VoiceRoomProtocol.Writer(VoiceRoomProtocol.Audio).String(room).Bytes(packet).ToFrame());

    public void Send(byte[] frame) => _tcp.GetStream().Write(frame);

    /// <summary>The next frame's body; null when the server closed the connection or nothing came in time.</summary>
    public byte[]? Next(double seconds = 10)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { return VoiceRoomProtocol.ReadFrameAsync(_tcp.GetStream(), limit.Token).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is OperationCanceledException or IOException) { return null; }
    }

    /// <summary>The code of the next answer (joined or quitted).</summary>
    public int NextCode()
    {
        var body = Next() ?? throw new Xunit.Sdk.XunitException("no answer came");
        return new VoiceRoomProtocol.Reader(body).Int();
    }

    public void Dispose() => _tcp.Dispose();
}
