/*
 * Holds a system-chosen loopback port open while serve-game is told to listen on the same one, so
 * the command must give up with exit code 1.
 */
using System.Net;
using System.Net.Sockets;

namespace Velstra.Tools.Tests.game_server;

public class ServeGameCommandTests
{
    [Fact]
    public void A_busy_port_is_one_error_line_with_exit_code_1()
    {
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        int port = ((IPEndPoint)busy.LocalEndpoint).Port;

        var run = ToolRun.Of("serve-game", "--port", port.ToString());

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Error.Trim().Split('\n'));
        Assert.Contains($"cannot listen on 127.0.0.1:{port}", line);
    }
}
