/*
 * Finds the client program, starts it on the given package and waits, so that the client's exit
 * code becomes the exit code of this command.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>play &lt;package&gt;</c>: starts the client on a built package, as a player would; other options go to the client.</summary>
internal sealed class PlayCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var package = new Argument<string>("package") { Description = "Package folder (as build writes it), or an .apk with --platform android" };
        var client = new Option<string>("--client") { Description = $"The client to start (default: {ClientProgram.FileName} beside the tools, or {ClientProgram.EnvironmentVariable})" };
        var command = new Command("play", "Start the client on a built package (options it does not know, such as --cdn or --headless, go to the client)") { package, client };
        // Lets client options through the parser; they arrive in UnmatchedTokens.
        command.TreatUnmatchedTokensAsErrors = false;
        command.SetAction(result =>
        {
            var program = ClientProgram.Find(result.GetValue(client));
            // The package comes first and the unknown options follow in the order typed. For
            // example, "play out/game --headless" starts the client with --package out/game
            // --headless.
            using var process = ClientProgram.Start(program, ["--package", result.GetValue(package)!, .. result.UnmatchedTokens]);
            process.WaitForExit();
            return process.ExitCode;
        });
        return command;
    }
}
