/*
 * Registers the serve-analytics command, which runs a loopback collector that appends events to a
 * file. The action checks its input, starts the server, prints the address and waits in
 * ServeCommand.UntilStoppedAsync; leaving the scope disposes the server.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>serve-analytics --port N --out file</c>: a loopback analytics collector until Ctrl+C.</summary>
internal sealed class ServeAnalyticsCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1 (0 picks a free one)", DefaultValueFactory = _ => 8090 };
        var output = new Option<string>("--out") { Description = "File the events are appended to, one JSON object per line", DefaultValueFactory = _ => "analytics-events.jsonl" };
        var command = new Command("serve-analytics", "Collect the client's analytics events on 127.0.0.1 into a file of one JSON object per line") { port, output };
        command.SetAction(async (result, cancellationToken) =>
        {
            var chosenPort = ServeCommand.PortOf(result, port);
            var file = result.GetValue(output)!;
            // Checked before the server starts, so a folder given by mistake is reported as bad
            // input with no port opened.
            if (Directory.Exists(file)) throw new ToolInputException($"--out {file} is a folder");
            await using var server = await AnalyticsCollectorServer.StartAsync(file, chosenPort, cancellationToken);
            // The default file name is relative, so the full path shows where the events really
            // land.
            context.Info($"collecting analytics at {server.EventsUrl} into {Path.GetFullPath(file)}; Ctrl+C stops");
            await ServeCommand.UntilStoppedAsync(cancellationToken);
            return 0;
        });
        return command;
    }
}
