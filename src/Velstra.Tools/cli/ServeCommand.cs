using System.CommandLine;

namespace Velstra.Tools;

/// <summary>What the serve-* commands share: the --port check and serving until Ctrl+C.</summary>
internal static class ServeCommand
{
    /// <summary>The value of <paramref name="port"/>, a port number (0 picks a free one).</summary>
    public static int PortOf(ParseResult result, Option<int> port)
    {
        var chosen = result.GetValue(port);
        if (chosen is < 0 or > 65535) throw new ToolInputException($"--port {chosen} is not a port number");
        return chosen;
    }

    /// <summary>Returns when the command is cancelled (Ctrl+C or SIGTERM).</summary>
    public static async Task UntilStoppedAsync(CancellationToken cancellationToken)
    {
        try { await Task.Delay(Timeout.Infinite, cancellationToken); }
        catch (OperationCanceledException) { }
    }
}
