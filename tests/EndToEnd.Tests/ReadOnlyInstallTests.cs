/*
 * Creates a new project, builds it into a release package, takes write permission off that package
 * and starts the client on it under another user id. All of this goes through child processes, and
 * each preparing step must exit with 0 before the next one runs. The client is then judged by its
 * exit code, its output and the files on disk, with package and persistent folder both kept inside
 * one TempFolder.
 */
namespace Velstra.EndToEnd.Tests;

/// <summary>
/// A desktop package installed where the player cannot write: run as an unprivileged user (the tests run as root,
/// whom no permission stops), the client keeps its data in the persistent folder and fills it from the package.
/// </summary>
public sealed class ReadOnlyInstallTests : IDisposable
{
    const string Nobody = "65534";
    static readonly TimeSpan s_limit = TimeSpan.FromMinutes(2);

    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_package_that_cannot_be_written_unpacks_into_the_persistent_folder_with_one_line_and_stays_untouched()
    {
        var game = _folder.Combine("mygame");
        Assert.Equal(0, ChildProcess.RunBuilt("Velstra.Tools.dll", ["new", game], s_limit).ExitCode);
        Assert.Equal(0, ChildProcess.RunBuilt("Velstra.Tools.dll", ["build", game, "--out", _folder.Combine("release"), "--version", "1.0"], s_limit).ExitCode);
        var package = _folder.Combine("release", "mygame");
        var persistent = _folder.Combine("home");
        Directory.CreateDirectory(persistent);
        Assert.Equal(0, ChildProcess.Run("chmod", ["-R", "a-w", package], s_limit).ExitCode);
        Assert.Equal(0, ChildProcess.Run("chmod", ["777", persistent], s_limit).ExitCode);
        // The client's user has to pass through the temporary folder and its parent to reach both
        // paths; without this the run could fail before it gets to unpacking.
        Assert.Equal(0, ChildProcess.Run("chmod", ["a+rx", _folder.Path, Path.GetDirectoryName(_folder.Path)!], s_limit).ExitCode);
        // Compared again at the end: a file the client added to the package would make the counts
        // differ.
        var before = Directory.GetFiles(package, "*", SearchOption.AllDirectories).Length;

        // env replaces the inherited HOME, which would otherwise still name the folder of the user
        // running the tests.
        var run = ChildProcess.Run("setpriv",
            ["--reuid=" + Nobody, "--regid=" + Nobody, "--clear-groups", "env", "HOME=" + persistent, "DOTNET_CLI_HOME=" + persistent,
             DotnetHost.Path, Path.Combine(AppContext.BaseDirectory, "Velstra.Client.dll"),
             "--headless", "--frames", "200", "--package", package, "--persistent", persistent],
            s_limit);

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Single(run.Output.Split('\n'), line => line.Contains("cannot be written: the game's content and its updates go to " + persistent + "/velstra/"));
        Assert.True(File.Exists(Path.Combine(persistent, "velstra", HoUpdManager.ExtractionMarkerFile)), run.Output);
        Assert.True(File.Exists(Path.Combine(persistent, "velstra", "lua", "lua_game.luac")));
        Assert.Equal(before, Directory.GetFiles(package, "*", SearchOption.AllDirectories).Length);
    }
}
