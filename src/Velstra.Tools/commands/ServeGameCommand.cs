/*
 * Defines the serve-game command, which hosts the demo game server until it is stopped. The action
 * checks the limits, loads the maps or falls back to one open field, and packs the settings into
 * GameServerOptions before GameServer.Start opens the port. A port that cannot be opened is
 * reported as an IOException naming the address. The action then waits in
 * ServeCommand.UntilStoppedAsync and disposes the server on the way out.
 */
using System.CommandLine;
using System.Net;

namespace Velstra.Tools;

/// <summary><c>serve-game --port N [--maps folder]</c>: the demo game server until Ctrl+C.</summary>
internal sealed class ServeGameCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var port = new Option<int>("--port") { Description = "Port (0 picks a free one)", DefaultValueFactory = _ => 7000 };
        var host = ServeCommand.HostOption();
        var maps = new Option<string>("--maps") { Description = "Folder of <id>/map.bytes map files (default: one open field, map 1)" };
        var maxConnections = new Option<int>("--max-connections") { Description = "Clients served at once", DefaultValueFactory = _ => 1000 };
        var maxFrame = new Option<int>("--max-frame") { Description = "Longest message payload in bytes", DefaultValueFactory = _ => 64 * 1024 };
        var loginTimeout = new Option<double>("--login-timeout") { Description = "Seconds a connection has to log in before it is closed", DefaultValueFactory = _ => 10 };
        var command = new Command("serve-game", "Run the demo game server: login, maps, moves checked against the map, chat")
        {
            port, host, maps, maxConnections, maxFrame, loginTimeout,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            var chosenPort = ServeCommand.PortOf(result, port);
            var address = ServeCommand.HostOf(result, host);
            if (result.GetValue(maxConnections) < 1) throw new ToolInputException("--max-connections must be at least 1");
            if (result.GetValue(maxFrame) < 4) throw new ToolInputException("--max-frame must be at least 4 bytes");
            // The negated range also refuses NaN, which TimeSpan.FromSeconds below would throw on.
            // Fractions are fine: 0.5 gives half a second.
            if (!(result.GetValue(loginTimeout) is > 0 and <= 3600)) throw new ToolInputException("--login-timeout must be more than 0 and at most 3600 seconds");
            var folder = result.GetValue(maps);
            // Maps are loaded before the server starts, so a failure to read them comes before the
            // port is taken.
            var served = folder is null ? GameMaps.OpenField() : GameMaps.FromFolder(folder);
            var options = new GameServerOptions
            {
                Address = address,
                Port = chosenPort,
                MaxConnections = result.GetValue(maxConnections),
                MaxFrameLength = result.GetValue(maxFrame),
                LoginTimeout = TimeSpan.FromSeconds(result.GetValue(loginTimeout)),
            };
            var log = context.Console.Profile.Out.Writer;
            // Declared outside the try so that only a failure to start is translated; errors while
            // serving keep their own type.
            GameServer server;
            // The synchronized wrapper lets one call at a time through to the console writer, so
            // log lines written from several threads do not mix.
            try { server = GameServer.Start(options, served, TextWriter.Synchronized(log)); }
            catch (System.Net.Sockets.SocketException e)
            {
                throw new IOException($"cannot listen on {address}:{chosenPort}: {e.Message}", e);
            }
            await using var running = server;
            // The address comes from the server and not from chosenPort, because port 0 asks for
            // any free port and would be useless to print.
            context.Info($"serving the demo game at {server.EndPoint} (maps {string.Join(", ", served.Keys.Order())}); Ctrl+C stops");
            await ServeCommand.UntilStoppedAsync(cancellationToken);
            return 0;
        });
        return command;
    }
}
