using System.Net;

namespace Velstra.Tools;

/// <summary>Settings of <see cref="VoiceRoomServer"/>.</summary>
public sealed record VoiceServerOptions
{
    public IPAddress Host { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Connections served at once; more are closed as soon as they are accepted.</summary>
    public int MaxConnections { get; init; } = 1000;

    /// <summary>Rooms one connection may be in at once; a join past it is refused (completion code 4).</summary>
    public int MaxRoomsPerConnection { get; init; } = 16;

    /// <summary>Longest room name in UTF-8 bytes; a longer one is refused (completion code 4).</summary>
    public int MaxRoomNameBytes { get; init; } = 128;

    /// <summary>Frames waiting for one member: past it the member's audio is dropped, not waited for.</summary>
    public int MaxQueuedFrames { get; init; } = 256;

    /// <summary>The kernel's send buffer of each connection: bounds what a member that does not read holds there.</summary>
    public int SendBufferBytes { get; init; } = 64 * 1024;

    /// <summary>Audio packets dropped in a row for a member before it is closed: it has stopped reading.</summary>
    public int MaxDroppedInARow { get; init; } = 500;
}
