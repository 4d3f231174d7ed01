/*
 * Defines the serve-voice command, which runs the voice server for live rooms until it is stopped.
 * The action lays the command-line values over a default VoiceServerOptions, starts
 * VoiceRoomServer with the result and waits in ServeCommand.UntilStoppedAsync; the server is
 * disposed when that returns or throws.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>serve-voice --port N [--host ADDRESS] [--max-connections N]</c>: the voice server for live rooms until Ctrl+C.</summary>
internal sealed class ServeVoiceCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        // Used twice: it supplies the default of --max-connections and is the base of the options
        // built in the action, so settings without an option keep their default values.
        var defaults = new VoiceServerOptions();
        var port = new Option<int>("--port") { Description = "Port (0 picks a free one)", DefaultValueFactory = _ => 10001 };
        var host = ServeCommand.HostOption();
        var maxConnections = new Option<int>("--max-connections") { Description = "Clients served at once", DefaultValueFactory = _ => defaults.MaxConnections };
        var command = new Command("serve-voice",
            "Run the voice server of live rooms (on 127.0.0.1 unless --host says otherwise): join and quit with roles, Opus frames relayed in each room")
        {
            port, host, maxConnections,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            if (result.GetValue(maxConnections) < 1) throw new ToolInputException("--max-connections must be at least 1");
            // The with expression makes a changed copy and leaves defaults as it was.
            var options = defaults with { Port = ServeCommand.PortOf(result, port), Host = ServeCommand.HostOf(result, host), MaxConnections = result.GetValue(maxConnections) };
            await using var server = VoiceRoomServer.Start(options, context.Console.Profile.Out.Writer);
            context.Info($"voice rooms at {server.Address} (voiceUrl); Ctrl+C stops");
            await ServeCommand.UntilStoppedAsync(cancellationToken);
            return 0;
        });
        return command;
    }
}
