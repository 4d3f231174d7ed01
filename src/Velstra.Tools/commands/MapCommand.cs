/*
 * Registers the map command, which turns a mask picture into a map file. Create builds the symbols
 * and the action; the action runs later, once the command line has parsed, and reads its values
 * back through those symbols. Conversion comes first and yields the whole file in memory, then the
 * target path is checked, then the file is written.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>map &lt;mask.png&gt; --out &lt;file&gt;</c>: a map file from a picture whose colours name the mask bits.</summary>
internal sealed class MapCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var picture = new Argument<string>("mask") { Description = "Mask picture (PNG), one pixel per cell; docs/maps.md has the colour legend" };
        var output = new Option<string>("--out") { Description = "Map file to write (e.g. mapasset/<id>/map.bytes of a bundle source)", Required = true };
        var piece = new Option<int>("--piece") { Description = "Edge of one picture piece in map pixels", DefaultValueFactory = _ => 512 };
        var refScene = new Option<int>("--ref-scene") { Description = "Reference scene id stored in the file" };
        var pieces = new Option<string>("--pieces") { Description = "Also paint the map's picture from the masks into this folder, one <column>_<row>.png per piece" };
        var command = new Command("map", "Write a map file (walkability grid and picture size) from a mask picture") { picture, output, piece, refScene, pieces };
        command.SetAction(result =>
        {
            var file = MaskPicture.ToMapFile(result.GetValue(picture)!, result.GetValue(piece), result.GetValue(refScene), result.GetValue(pieces));
            var target = Path.GetFullPath(result.GetValue(output)!);
            var folder = Path.GetDirectoryName(target);
            // GetFullPath keeps a trailing separator, so "maps/" would otherwise get through with
            // "maps" as its folder and no file name. A null folder means the target is a root.
            if (folder is null || Path.EndsInDirectorySeparator(target) || Directory.Exists(target))
                throw new ToolInputException($"--out \"{result.GetValue(output)}\" names a folder; give the map file's path");
            // Without this the finished map would replace the picture it was made from. Both sides
            // are full paths, so "a.png" and "./a.png" match.
            if (target == Path.GetFullPath(result.GetValue(picture)!))
                throw new ToolInputException($"--out \"{result.GetValue(output)}\" is the mask picture itself; give the map file its own path");
            Directory.CreateDirectory(folder);
            Engine.AtomicFile.WriteAllBytes(target, file);
            context.Info($"wrote {target} ({file.Length} bytes)");
            return 0;
        });
        return command;
    }
}
