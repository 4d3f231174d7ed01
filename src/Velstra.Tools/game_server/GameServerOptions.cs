using System.Net;

namespace Velstra.Tools;

/// <summary>Settings of the demo game server.</summary>
internal sealed record GameServerOptions
{
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Connections served at once; more are closed as soon as they are accepted.</summary>
    public int MaxConnections { get; init; } = 1000;

    /// <summary>Longest payload a client may send; a longer announced length ends that connection.</summary>
    public int MaxFrameLength { get; init; } = 64 * 1024;

    /// <summary>Bytes waiting to go to one client; a client that lets more pile up is disconnected.</summary>
    public int MaxQueuedBytes { get; init; } = 4 * 1024 * 1024;
}
