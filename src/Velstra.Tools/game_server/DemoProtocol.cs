namespace Velstra.Tools;

/// <summary>
/// Protocol numbers of the demo game (the first 4 bytes of every payload); docs/network.md gives each body. The
/// demo's scripts use the same numbers.
/// </summary>
internal static class DemoProtocol
{
    public const uint Login = 1001;
    public const uint LoginOk = 1002;
    public const uint EnterMap = 1003;
    public const uint MapEntered = 1004;
    public const uint PlayerJoined = 1005;
    public const uint Move = 1006;
    public const uint PlayerMoved = 1007;
    public const uint MoveRejected = 1008;
    public const uint Chat = 1009;
    public const uint ChatMessage = 1010;
    public const uint LeaveMap = 1011;
    public const uint PlayerLeft = 1012;
    public const uint Error = 1099;

    public const int MaxNameLength = 32;
    public const int MaxChatLength = 200;

    /// <summary>A whole frame: the payload length, then the protocol number and the body written by <paramref name="body"/>.</summary>
    public static byte[] Frame(uint protocol, Action<ByteBuffer>? body = null)
    {
        var buffer = new ByteBuffer();
        buffer.WriteUint(0);
        buffer.WriteUint(protocol);
        body?.Invoke(buffer);
        var frame = buffer.ToBytes();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)(frame.Length - FrameDecoder.HeaderSize));
        return frame;
    }
}
