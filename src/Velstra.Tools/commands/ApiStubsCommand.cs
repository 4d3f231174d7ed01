/*
 * Defines the sub-command that passes one folder to ApiStubs.Write and reports how many annotation
 * files came back and the folder's absolute path.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>api-stubs --out &lt;folder&gt;</c>: annotation files of the script API for the Lua language server.</summary>
internal sealed class ApiStubsCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var output = new Option<string>("--out") { Description = "Folder to write the annotation files into (an editor's workspace library)", Required = true };
        var command = new Command("api-stubs", "Write annotation files of the script API (every exported type, the value types, events and tasks) for the Lua language server")
        {
            output,
        };
        command.SetAction(result =>
        {
            var folder = result.GetValue(output)!;
            // Caught before writing starts, so a file at this path ends as an input error with
            // exit code 2. A folder that does not exist yet passes this check.
            if (File.Exists(folder)) throw new ToolInputException($"--out \"{folder}\" is a file; give a folder");
            var written = ApiStubs.Write(folder);
            context.Info($"wrote {written.Count} annotation files to {Path.GetFullPath(folder)}");
            return 0;
        });
        return command;
    }
}
