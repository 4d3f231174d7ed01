/*
 * Registers the serve-voice command, which starts a loopback VoiceRoomServer, prints its address
 * and waits until the command is stopped.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>serve-voice --port N</c>: the loopback voice server for live rooms until Ctrl+C.</summary>
internal sealed class ServeVoiceCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1 (0 picks a free one)", DefaultValueFactory = _ => 10001 };
        var command = new Command("serve-voice", "Run the voice server of live rooms on 127.0.0.1: join and quit with roles, Opus frames relayed in each room") { port };
        command.SetAction(async (result, cancellationToken) =>
        {
            var chosenPort = ServeCommand.PortOf(result, port);
            // Start takes no cancellation token; stopping works through the wait below, whose end
            // lets await using dispose the server.
            await using var server = VoiceRoomServer.Start(chosenPort);
            context.Info($"voice rooms at {server.Address} (voiceUrl); Ctrl+C stops");
            await ServeCommand.UntilStoppedAsync(cancellationToken);
            return 0;
        });
        return command;
    }
}
