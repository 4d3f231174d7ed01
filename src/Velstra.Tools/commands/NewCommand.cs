using System.CommandLine;

namespace Velstra.Tools;

/// <summary>
/// <c>new &lt;folder&gt; [--name NAME]</c>: a new game from the template, ready to run and to update from a development
/// CDN, with the script API's annotations for the editor in api/.
/// </summary>
internal sealed class NewCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var folder = new Argument<string>("folder") { Description = "Folder to create (absent or empty)" };
        var name = new Option<string>("--name") { Description = "The game's name (default: the folder's name)" };
        var command = new Command("new", "Create a game from the template: configuration, Main.lua, UpdateManager.lua, a first screen, an update screen and a panel") { folder, name };
        command.SetAction(result =>
        {
            var target = Path.TrimEndingDirectorySeparator(result.GetValue(folder)!);
            var gameName = result.GetValue(name) ?? Path.GetFileName(Path.GetFullPath(target));
            var files = GameTemplate.Create(target, gameName);
            var stubs = ApiStubs.Write(Path.Combine(target, ApiStubs.GameFolder));
            context.Info($"created {gameName} in {Path.GetFullPath(target)} ({files.Count + stubs.Count} files); play it with: Velstra.Tools run {target} (scripts/velstra in the repository)");
            return 0;
        });
        return command;
    }
}
