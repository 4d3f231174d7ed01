/*
 * Builds a game into a folder inside the game itself, then starts the client on that package while
 * pointing its scripts at the source folder. LiveBundles runs alongside the client: its callback
 * rebuilds bundles and copies the changed ones into the running package's data folder. The command
 * waits for the client and returns its exit code.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary>
/// <c>run &lt;game&gt; [--cdn URL]</c>: builds what is out of date into the game's build/run/ and starts the client on
/// the game's sources (file mode): saved scripts reload in place, saved asset sources rebuild their bundles.
/// Options it does not know go to the client (--headless, --frames, --screenshot ...).
/// </summary>
internal sealed class RunCommand : IToolCommand
{
    public const string RunFolder = GameFolder.BuildFolder + "/run";

    public Command Create(ToolContext context)
    {
        var game = new Argument<string>("game") { Description = "Game folder: config/config.json, lua/, assets/" };
        var cdn = new Option<string>("--cdn") { Description = "A development CDN (serve-cdn) to update from; without it the game starts at once" };
        var version = new Option<string>("--version") { Description = "Resource version of the package built to run, big.small", DefaultValueFactory = _ => "1.0" };
        var client = new Option<string>("--client") { Description = $"The client to start (default: {ClientProgram.FileName} beside the tools, or {ClientProgram.EnvironmentVariable})" };
        var command = new Command("run", "Build what is needed and run a game from its sources, reloading saved scripts and asset sources live") { game, cdn, version, client };
        command.TreatUnmatchedTokensAsErrors = false;
        command.SetAction(result =>
        {
            var folder = GameFolder.Open(result.GetValue(game)!);
            // Looked up before the build, so a failure here does not cost build time first.
            var program = ClientProgram.Find(result.GetValue(client));
            var output = Path.Combine(folder.Root, RunFolder);
            int built = GameBuilder.Build(new GameBuildRequest(folder, output, folder.Name,
                ReleaseVersion.Parse(result.GetValue(version)!, "--version"), Cdn: false, Apk: false, Compiler: null, StepArguments: []), context);
            // A failed build ends the command with the build's own code; the client is not started
            // on an incomplete package.
            if (built != 0) return built;

            // Must match the output folder and the name given to the build request above, because
            // the package is expected at output/name.
            var package = Path.Combine(output, folder.Name);
            var dataPath = Path.Combine(package, PackageBuilder.AssetFolder);
            // --cdn is added only when given, as two separate elements. Unknown options come last,
            // and the persistent folder sits beside the package in the run folder.
            string[] arguments =
            [
                "--package", package, "--scripts", folder.Scripts, "--persistent", Path.Combine(output, "persistent"),
                .. result.GetValue(cdn) is { } url ? new[] { "--cdn", url } : [],
                .. result.UnmatchedTokens,
            ];
            // Declared before the process, so it is disposed after it: rebuilding stays available
            // for as long as the client runs.
            using var live = new LiveBundles(folder, () =>
            {
                GameBuilder.BuildBundles(folder, output, context);
                // The rebuild writes into the build's content folder, which the client does not
                // read, so changed bundles must also be copied to the package's data path.
                foreach (var name in LiveBundles.CopyChanged(GameBuilder.ContentOf(output), dataPath)) context.Info($"bundle {name} updated in the running game");
            });
            using var process = ClientProgram.Start(program, arguments);
            process.WaitForExit();
            return process.ExitCode;
        });
        return command;
    }
}
