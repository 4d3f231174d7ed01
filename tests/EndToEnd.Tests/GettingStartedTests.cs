using System.Text.RegularExpressions;

namespace Velstra.EndToEnd.Tests;

/// <summary>
/// Follows docs/getting-started.md to the letter: every command of its "sh" blocks, in order, run by bash from the
/// repository's folder with a fresh home folder, the ones marked "keeps running" in the background. Each step is
/// checked by what the guide says the reader sees. Its fixed port and its windows stay the test's own: the programs
/// that keep running do so on a network and a display of the test's own.
/// </summary>
public sealed partial class GettingStartedTests : IDisposable
{
    const string KeepsRunning = "# keeps running";
    static readonly TimeSpan s_limit = TimeSpan.FromMinutes(3);

    readonly TempFolder _home = new();
    readonly PrivateNetwork _network = new();
    readonly PrivateDisplay _display = new();
    readonly List<BackgroundProcess> _running = new();

    public void Dispose()
    {
        foreach (var process in Enumerable.Reverse(_running)) process.Dispose();
        _display.Dispose();
        _network.Dispose();
        _home.Dispose();
    }

    [GeneratedRegex(@"```sh\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex ShellBlock();

    static IReadOnlyList<string> Commands() =>
        ShellBlock().Matches(File.ReadAllText(Path.Combine(DemoBuild.RepositoryRoot(), "docs", "getting-started.md")))
            .SelectMany(block => block.Groups[1].Value.Split('\n'))
            .Select(line => line.Trim())
            .Where(line => line.Length > 0)
            .ToList();

    Dictionary<string, string> Environment() => new()
    {
        ["HOME"] = _home.Path,
        ["VELSTRA_TOOLS"] = Path.Combine(AppContext.BaseDirectory, "Velstra.Tools.dll"),
        ["VELSTRA_REPO"] = DemoBuild.RepositoryRoot(),
        ["DISPLAY"] = _display.Name,
    };

    // The line as the reader types it, in the repository's folder.
    static string[] Bash(string line) => ["-c", "cd \"$VELSTRA_REPO\" && eval \"$1\"", "getting-started", line];

    [WindowFact]
    public void The_guide_takes_a_newcomer_from_a_new_game_to_a_shipped_one_updating_from_a_cdn()
    {
        var commands = Commands();
        Assert.Contains(commands, line => line.Contains("velstra new"));
        BackgroundProcess? game = null;
        foreach (var line in commands)
        {
            if (line.Contains(KeepsRunning))
            {
                // The servers and games, which meet on the guide's port; the other commands keep the machine's network.
                var (program, args) = _network.Enter("bash", Bash(line));
                var process = BackgroundProcess.Start(program, args, Environment());
                _running.Add(process);
                if (line.Contains("velstra run"))
                {
                    game = process;
                    process.WaitForLine(l => l.Contains("[reload] watching"), s_limit);
                }
                else if (line.Contains("serve-cdn")) process.WaitForLine(l => l.Contains("serving"), s_limit);
                else
                {
                    // play: 1.0 updates to 1.1 from the guide's CDN, then starts; the shipped game starts on what it got.
                    process.WaitForLine(l => l.Contains("Initialize OK!!!"), s_limit);
                    if (line.Contains("velstra play"))
                        Assert.True(process.Lines.Any(l => l.Contains("update to version 1.1")), $"{line}:\n" + string.Join('\n', process.Lines.Where(l => !l.StartsWith("ALSA"))));
                }
                continue;
            }
            var run = ChildProcess.Run("bash", Bash(line), s_limit, environment => { foreach (var (k, v) in Environment()) environment[k] = v; });
            Assert.True(run.ExitCode == 0, $"{line}\n{run.Output}{run.Errors}");
            if (line.StartsWith("sed") && line.Contains("Welcome to") && game is not null)
                game.WaitForLine(l => l.Contains("[reload] game/FirstScreen.lua reloaded"), TimeSpan.FromSeconds(20));
        }

        Assert.True(File.Exists(Path.Combine(_home.Path, "games", "mygame", "lua", "Main.lua")));
        Assert.True(File.Exists(Path.Combine(_home.Path, "games", "release", "cdn", "android", "version.json")));
        Assert.True(File.Exists(Path.Combine(_home.Path, "games", "dist", "mygame")));
    }
}
