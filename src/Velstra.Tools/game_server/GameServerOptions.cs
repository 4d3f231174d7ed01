using System.Net;

namespace Velstra.Tools;

/// <summary>Settings of the demo game server.</summary>
internal sealed record GameServerOptions
{
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Connections served at once; more get a refusal with the reason and are closed.</summary>
    public int MaxConnections { get; init; } = 1000;

    /// <summary>Longest payload a client may send; a longer announced length ends that connection.</summary>
    public int MaxFrameLength { get; init; } = 64 * 1024;

    /// <summary>A connection that has not logged in this long after it was accepted is told so and closed.</summary>
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Bytes of answers meant for one client alone (not its map's messages) that may wait; past it the client is disconnected.</summary>
    public int MaxQueuedBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>A write to a client that has not finished after this long (it reads nothing) ends the connection.</summary>
    public TimeSpan WriteTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The kernel's send buffer of each connection: bounds what a slow client holds in the kernel, and lets the
    /// server see early that the client is behind.
    /// </summary>
    public int SendBufferBytes { get; init; } = 64 * 1024;

    /// <summary>
    /// How often the writers look for new map messages: each client gets what its map said meanwhile in one write,
    /// not one write a message. Answers meant for the client alone go out at once.
    /// </summary>
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromMilliseconds(5);

    /// <summary>Map messages a client may be behind before its moves are coalesced: only each player's latest position is sent.</summary>
    public int CoalesceLag { get; init; } = 1024;
}
