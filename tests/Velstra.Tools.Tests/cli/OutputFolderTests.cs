/*
 * Runs the four building commands against awkward output and source folders. A run may replace an
 * --out that holds an earlier output, recognised by a ".velstra-" marker file, but foreign files
 * need --force. Some things stay refused even with --force: the file system root, a plain file,
 * and a source inside the entries to be replaced. Source links may lead only to places inside the
 * source and not back to a folder above them. Refusals are checked for exit code 2, and mostly for
 * a single error line and untouched files.
 */
namespace Velstra.Tools.Tests.cli;

/// <summary>What the building commands may replace in --out, and what they refuse to read from their sources.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class OutputFolderTests
{
    const string Config = """{"cdn_url":"http://127.0.0.1:9/","cdn_url_strformat":"http://127.0.0.1:9/version_config?channel={0}&big={1}&small={2}","isUpdate":true}""";

    /// <summary>The arguments of one successful run of each building command into the folder "{out}".</summary>
    public static TheoryData<string> Commands => new() { "cdn", "package", "bundles", "scripts" };

    /// <summary>
    /// Calling this also creates the source on disk. The source folder must stay at index 1, where
    /// the link test picks it up.
    /// </summary>
    static string[] Arguments(string command, TempFolder scratch, string output) => command switch
    {
        "cdn" => ["cdn", SampleContent.Create(scratch), "--out", output, "--version", "1.1"],
        "package" => ["package", SampleContent.Create(scratch), "--out", output, "--config", scratch.File("config.json", Config), "--version", "1.1"],
        "bundles" => ["bundles", BundleSourceTree.Create(scratch), "--out", output],
        _ => ["scripts", LuaSource(scratch), "--out", output],
    };

    static string LuaSource(TempFolder scratch)
    {
        scratch.File("lua-src/Main.lua", "function Main() end");
        return scratch.Root + "lua-src";
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_folder_holding_other_files_is_refused_unless_forced_and_an_earlier_output_is_replaced(string command)
    {
        using var scratch = new TempFolder();
        var output = scratch.Root + "out";
        // What each command would replace: the whole folder, or its own entries of a shared content folder.
        var mine = command switch { "bundles" => "out/asset/notes.txt", "scripts" => "out/lua/notes.txt", _ => "out/notes.txt" };
        scratch.File(mine, "the user's");
        var args = Arguments(command, scratch, output);

        var refused = ToolRun.Of(args);
        Assert.Equal(2, refused.ExitCode);
        // Exactly one line rules out a stack trace or a second message.
        Assert.Single(refused.Error.Trim().Split('\n'));
        Assert.Contains("--force", refused.Error);
        // A refusal must leave the foreign file as it was.
        Assert.Equal("the user's", File.ReadAllText(scratch.Root + mine));

        var forced = ToolRun.Of([.. args, "--force"]);
        Assert.True(forced.ExitCode == 0, forced.Error);
        Assert.False(File.Exists(scratch.Root + mine));
        // For "cdn" this is "out/.velstra-cdn". It lies directly in the output folder, even for
        // the commands that replace only a subfolder.
        Assert.True(File.Exists(Path.Combine(output, ".velstra-" + command)));

        // The same arguments that were refused at first now pass without --force, because the
        // folder holds the command's own earlier output.
        var again = ToolRun.Of(args);
        Assert.True(again.ExitCode == 0, again.Error);
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void The_file_system_root_or_a_file_as_output_is_one_error_line(string command)
    {
        using var scratch = new TempFolder();
        var file = scratch.File("a-file", "x");
        foreach (var output in new[] { "/", file })
        {
            // --force is given so that the refusal cannot come from the check for foreign files.
            var run = ToolRun.Of([.. Arguments(command, scratch, output), "--force"]);
            Assert.Equal(2, run.ExitCode);
            Assert.Single(run.Error.Trim().Split('\n'));
        }
        Assert.Equal("x", File.ReadAllText(file));
    }

    /// <summary>
    /// "bundles" replaces out/asset and "scripts" replaces out/lua, so a source at or below those
    /// would be deleted before it was read. The first row uses one folder as both source and
    /// output.
    /// </summary>
    [Theory]
    [InlineData("bundles", "src", "src")]
    [InlineData("bundles", "out/asset/src", "out")]
    [InlineData("scripts", "out/lua", "out")]
    [InlineData("scripts", "out/lua/src", "out")]
    public void A_source_that_the_replaced_entries_hold_is_refused_even_when_forced(string command, string source, string output)
    {
        using var scratch = new TempFolder();
        var sourceFile = command == "bundles"
            ? Path.Combine(BundleSourceTree.Create(scratch, source), "asset/common/Strings.txt")
            : scratch.File(source + "/Main.lua", "function Main() end");
        // Read before the run and compared after it, to show that the refusal came before anything
        // was deleted.
        var original = File.ReadAllText(sourceFile);

        var run = ToolRun.Of(command, scratch.Root + source, "--out", scratch.Root + output, "--force");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("overlap", run.Error);
        Assert.Equal(original, File.ReadAllText(sourceFile));
    }

    [Fact]
    public void Marker_files_of_earlier_outputs_never_become_content()
    {
        using var scratch = new TempFolder();
        var content = SampleContent.Create(scratch);
        // A content folder filled by "bundles" and "scripts" carries their markers in its root,
        // which is the input "cdn" gets here.
        scratch.File("content/.velstra-bundles", "");
        scratch.File("content/.velstra-scripts", "");

        Assert.Equal(0, ToolRun.Of("cdn", content, "--out", scratch.Root + "cdn", "--version", "1.1").ExitCode);
        Assert.DoesNotContain(FileList.ReadFile(scratch.Root + "cdn/android/upd_files.json").Keys, name => name.StartsWith('.'));
    }

    /// <summary>
    /// A link name ending in ".lua" first points to the outside file, any other to the folder that
    /// holds it, so both kinds of link are covered.
    /// </summary>
    [Theory]
    [InlineData("bundles", "asset/login/linked")]
    [InlineData("bundles", "asset/stolen")]
    [InlineData("scripts", "Linked.lua")]
    [InlineData("scripts", "logic")]
    [InlineData("cdn", "asset/stolen")]
    [InlineData("package", "asset/linked.lua")]
    public void A_source_link_leading_outside_is_one_error_line_and_one_inside_is_read(string command, string link)
    {
        using var scratch = new TempFolder();
        var outside = scratch.File("outside/Secret.lua", "secret = 1");
        var args = Arguments(command, scratch, scratch.Root + "out");
        var source = args[1];
        var target = link.EndsWith(".lua") ? outside : Path.GetDirectoryName(outside)!;
        // The link's parent folder may be missing from the sample source, and creating a link does
        // not create it.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(source, link))!);
        if (File.Exists(target)) File.CreateSymbolicLink(Path.Combine(source, link), target);
        else Directory.CreateSymbolicLink(Path.Combine(source, link), target);

        var run = ToolRun.Of(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Single(run.Error.Trim().Split('\n'));
        Assert.Contains("symbolic link", run.Error);
        // The link has to be found before the output folder is created. The second run relies on
        // that, as it passes no --force.
        Assert.False(Directory.Exists(scratch.Root + "out"));

        // Deletes the link and not what it points to, which frees the name for the inside link.
        File.Delete(Path.Combine(source, link));
        // Picks a target that the sample source already holds. For "package" the link
        // asset/linked.lua leads to the file asset/login.rbnd, for "cdn" asset/stolen leads to the
        // folder asset/ui.
        var inside = Path.Combine(source, command switch
        {
            "scripts" => "Main.lua",
            "bundles" => "asset/common",
            _ => link.EndsWith(".lua") ? "asset/login.rbnd" : "asset/ui",
        });
        if (File.Exists(inside)) File.CreateSymbolicLink(Path.Combine(source, link), inside);
        else Directory.CreateSymbolicLink(Path.Combine(source, link), inside);
        var linkedInside = ToolRun.Of(args);
        Assert.True(linkedInside.ExitCode == 0, linkedInside.Error);
    }

    [Fact]
    public void A_source_link_back_to_a_folder_that_holds_it_is_one_error_line()
    {
        using var scratch = new TempFolder();
        var source = BundleSourceTree.Create(scratch);
        // The link leads to "asset", which holds "common", which holds the link, so following it
        // would give asset/common/loop/common/loop and so on without end.
        Directory.CreateSymbolicLink(Path.Combine(source, "asset/common/loop"), Path.Combine(source, "asset"));

        var run = ToolRun.Of("bundles", source, "--out", scratch.Root + "out");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("a folder that holds it", Assert.Single(run.Error.Trim().Split('\n')));
    }

    /// <summary>
    /// "Other" selects a real bundle whose asset has that name; any other value is written to the
    /// file as plain text. So one row fails at reading the bundle and the other at looking up the
    /// asset.
    /// </summary>
    [Theory]
    [InlineData("not a bundle", "is not a valid asset bundle")]
    [InlineData("Other", "holds no asset \"updateview\"")]
    public void The_update_screen_must_be_a_bundle_holding_updateview(string screen, string message)
    {
        using var scratch = new TempFolder();
        var content = SampleContent.Create(scratch);
        var bundle = screen == "Other" ? scratch.File("screen.rbnd", SampleContent.UpdateScreen("Other")) : scratch.File("screen.rbnd", screen);

        var run = ToolRun.Of("package", content, "--out", scratch.Root + "package", "--config", scratch.File("config.json", Config),
            "--version", "1.1", "--update-screen", bundle);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Error);
        // The screen must be checked before the package folder is created.
        Assert.False(Directory.Exists(scratch.Root + "package"));
    }
}
