using System.Net;
using System.Net.Sockets;

namespace Velstra.TestSupport;

/// <summary>Ports for servers a test starts itself on 127.0.0.1.</summary>
public static class LoopbackPort
{
    /// <summary>A port that was free a moment ago (the system's choice for port 0).</summary>
    public static int Free()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
