using System.CommandLine;
using System.Net;

namespace Velstra.Tools;

/// <summary>What the serve-* commands share: the --port and --host options and serving until Ctrl+C.</summary>
internal static class ServeCommand
{
    /// <summary>The value of <paramref name="port"/>, a port number (0 picks a free one).</summary>
    public static int PortOf(ParseResult result, Option<int> port)
    {
        var chosen = result.GetValue(port);
        if (chosen is < 0 or > 65535) throw new ToolInputException($"--port {chosen} is not a port number");
        return chosen;
    }

    /// <summary>"--host": the address to listen on, loopback unless a team opens the server to a test device.</summary>
    public static Option<string> HostOption() =>
        new("--host") { Description = "Address to listen on (0.0.0.0 for every interface)", DefaultValueFactory = _ => IPAddress.Loopback.ToString() };

    /// <summary>The value of <paramref name="host"/>, an IP address.</summary>
    public static IPAddress HostOf(ParseResult result, Option<string> host)
    {
        var text = result.GetValue(host);
        if (!IPAddress.TryParse(text, out var address)) throw new ToolInputException($"--host {text} is not an IP address");
        return address;
    }

    /// <summary>Returns when the command is cancelled (Ctrl+C or SIGTERM).</summary>
    public static async Task UntilStoppedAsync(CancellationToken cancellationToken)
    {
        try { await Task.Delay(Timeout.Infinite, cancellationToken); }
        catch (OperationCanceledException) { }
    }
}
