/*
 * Gathers what a standalone client folder needs and passes it to DistBuilder.Build as one
 * DistRequest. The launcher's name falls back to the package folder's name, and FindProject
 * locates the client project either from the option or by searching upward from the running tools.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>dist &lt;package&gt; --out &lt;folder&gt; --runtime linux-x64</c>: a client folder that runs the package anywhere.</summary>
internal sealed class DistCommand : IToolCommand
{
    /// <summary>
    /// Relative to the repository root; FindProject joins it to each ancestor folder in turn.
    /// </summary>
    const string ClientProjectPath = "src/Velstra.Client/Velstra.Client.csproj";

    public Command Create(ToolContext context)
    {
        var package = new Argument<string>("package") { Description = "Package folder (as build or package writes it)" };
        var output = new Option<string>("--out") { Description = "Folder to write: client/, package/ and the launcher (replaced as a whole; see --force)", Required = true };
        var runtime = new Option<string>("--runtime") { Description = "Runtime identifier of the players' machines", DefaultValueFactory = _ => "linux-x64" };
        var name = new Option<string>("--name") { Description = "The launcher's name (default: the package folder's name)" };
        var project = new Option<string>("--client-project") { Description = $"The client project to publish (default: {ClientProjectPath} of the repository holding the tools)" };
        var force = OutputMarker.CreateForceOption();
        var command = new Command("dist", "Write a client folder that runs a package without the SDK or the system's Lua packages: self-contained ReadyToRun client, Lua libraries, fonts, package and launcher")
        {
            package, output, runtime, name, project, force,
        };
        command.SetAction(result =>
        {
            // A trailing separator would leave the name empty: the file name of "out/game/" is "",
            // while that of "out/game" is "game".
            var packageFolder = Path.TrimEndingDirectorySeparator(result.GetValue(package)!);
            // The full path is taken before the name so that a package given as "." yields the
            // current folder's name instead of a dot.
            DistBuilder.Build(new DistRequest(
                packageFolder,
                result.GetValue(output)!,
                result.GetValue(runtime)!,
                result.GetValue(name) ?? Path.GetFileName(Path.GetFullPath(packageFolder)),
                FindProject(result.GetValue(project)),
                result.GetValue(force)), context);
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Returns a path to an existing project file or throws. A given path is never replaced by the
    /// search: if it does not exist, the command stops.
    /// </summary>
    static string FindProject(string? given)
    {
        if (given is not null)
            return File.Exists(given) ? Path.GetFullPath(given) : throw new ToolInputException($"--client-project \"{given}\" does not exist");
        // Starts at the folder the tools run from, not the working directory, so the command works
        // from anywhere. The nearest ancestor holding the project wins, and the loop ends when the
        // file system root has no parent.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, ClientProjectPath);
            if (File.Exists(candidate)) return candidate;
        }
        throw new ToolInputException($"no {ClientProjectPath} above the tools ({AppContext.BaseDirectory}); give --client-project");
    }
}
