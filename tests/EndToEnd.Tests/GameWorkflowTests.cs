/*
 * Drives the command-line tools and the client as separate processes on a game created from the
 * template for each test. One test watches a headless run react to saved scripts and assets; the
 * other goes through a windowed run, two builds, an update from a local CDN and a shipped folder.
 * The steps build on each other: script edits accumulate in the game folder, the 1.0 package must
 * exist before the 1.1 CDN folder is played against it, and the results are read from process
 * output, screenshots and files.
 */
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Velstra.EndToEnd.Tests;

/// <summary>
/// A game team's whole workflow with the real executables: a game from the template, run from its sources with a
/// script edited while it runs, built as 1.0, built again as a 1.1 CDN folder that updates the 1.0 package, and
/// shipped as a client folder that boots with the system's Lua libraries hidden.
/// </summary>
public sealed class GameWorkflowTests : IDisposable
{
    static readonly TimeSpan s_limit = TimeSpan.FromMinutes(3);

    readonly TempFolder _folder = new();
    readonly string _game;

    public GameWorkflowTests()
    {
        _game = _folder.Combine("mygame");
        Tools("new", _game);
    }

    public void Dispose() => _folder.Dispose();

    string Tools(params string[] args)
    {
        var run = ChildProcess.RunBuilt("Velstra.Tools.dll", args, s_limit);
        Assert.True(run.ExitCode == 0, $"Velstra.Tools {string.Join(' ', args)}:\n{run.Output}{run.Errors}");
        return run.Output;
    }

    /// <summary>
    /// Replaces every occurrence of the text and saves the file, which is what a running game
    /// notices. If the text isn't there the file is written back unchanged, so each edit has to
    /// match what the earlier ones left.
    /// </summary>
    void EditScreen(string from, string to)
    {
        var screen = Path.Combine(_game, "lua", "game", "FirstScreen.lua");
        File.WriteAllText(screen, File.ReadAllText(screen).Replace(from, to));
    }

    /// <summary>
    /// The background colours set in the script, scaled to bytes, fall clearly on one side: (0.10,
    /// 0.20, 0.45) is about (26, 51, 115) and passes here, while (0.70, 0.10, 0.10) is about (179,
    /// 26, 26) and passes as reddish.
    /// </summary>
    static bool Bluish(SKColor c) => c.Blue > 90 && c.Red < 60;

    static bool Reddish(SKColor c) => c.Red > 150 && c.Blue < 60;

    [Fact]
    public void The_template_runs_from_its_sources_at_once_and_a_script_saved_broken_keeps_the_old_one_running()
    {
        using var run = BackgroundProcess.StartBuilt("Velstra.Tools.dll", ["run", _game, "--headless"], new Dictionary<string, string>());
        // The edits must wait for this line: a script saved before the watcher is up might go
        // unnoticed.
        run.WaitForLine(line => line.Contains("[reload] watching"), s_limit);
        Assert.Contains(run.Lines, line => line.Contains("Initialize OK!!!"));
        Assert.DoesNotContain(run.Lines, line => line.StartsWith("Error:"));

        // Dropping the closing brace leaves a table that never ends, a Lua syntax error. The next
        // edit finds the shortened text and puts the brace back, which must lead to a normal
        // reload in the same process.
        EditScreen("local FirstScreen = {}", "local FirstScreen = {");
        run.WaitForLine(line => line.Contains("[reload] game/FirstScreen.lua was not reloaded; the old one runs on:"), TimeSpan.FromSeconds(20));
        run.WaitForLine(line => line.Contains("game/FirstScreen.lua:"), TimeSpan.FromSeconds(5));
        EditScreen("local FirstScreen = {", "local FirstScreen = {}");
        run.WaitForLine(line => line.Contains("[reload] game/FirstScreen.lua reloaded"), TimeSpan.FromSeconds(20));

        // A saved asset source: its bundle alone is rebuilt and written into the running package.
        var panel = Path.Combine(_game, "assets", "asset", "hello", "HelloPanel.prefab");
        File.WriteAllText(panel, File.ReadAllText(panel).Replace("A panel from a prefab", "A panel rebuilt live"));
        run.WaitForLine(line => line.Contains("bundle asset/hello.rbnd updated in the running game"), TimeSpan.FromSeconds(30));
        // Checked only after the hello bundle's line has arrived, so the rebuild has had its
        // chance to touch the other bundle.
        Assert.DoesNotContain(run.Lines, line => line.Contains("preload_prefab.rbnd updated"));
    }

    [WindowFact]
    public void A_new_game_runs_reloads_a_saved_script_builds_updates_from_a_cdn_and_ships()
    {
        // 1-2. run, then a script saved while the window is up: the same process shows the new background.
        var shot = _folder.Combine("shot.png");
        using var display = new PrivateDisplay();
        using (var run = BackgroundProcess.StartBuilt("Velstra.Tools.dll", ["run", _game, "--frames", "900", "--screenshot", shot, "--screenshot-at", "200"],
            new Dictionary<string, string> { ["DISPLAY"] = display.Name }))
        {
            // The picture taken at frame 200 goes to a numbered file, apart from the final one at
            // the plain name, so the states before and after the edit can both be examined.
            var before = Engine.Raylib.WindowedPlayer.NumberedScreenshot(shot, 200);
            Assert.True(SpinWait.SpinUntil(() => File.Exists(before), s_limit), string.Join('\n', run.Lines));
            // The file can exist before its content is completely written, so the test gives the
            // writer a moment before loading it.
            Thread.Sleep(200);
            using (var image = PngPixels.Load(before))
            {
                Assert.True(Bluish(image.GetPixel(40, 40)), $"before: {image.GetPixel(40, 40)}");
                Assert.True(image.GetPixel(640, 440).Red > 200, $"no button before: {image.GetPixel(640, 440)}");
            }
            EditScreen("Engine.Color.New(0.10, 0.20, 0.45, 1)", "Engine.Color.New(0.70, 0.10, 0.10, 1)");
            // The reload has to come before frame 900 ends the run, or the final screenshot would
            // still show the old background.
            run.WaitForLine(line => line.Contains("[reload] game/FirstScreen.lua reloaded"), TimeSpan.FromSeconds(20));
            Assert.True(run.WaitForExit(s_limit));
            Assert.True(run.ExitCode == 0, string.Join('\n', run.Lines));
        }
        using (var after = PngPixels.Load(shot))
        {
            Assert.True(Reddish(after.GetPixel(40, 40)), $"after: {after.GetPixel(40, 40)}");
            // The button must still be drawn after the reload, so a red but otherwise empty screen
            // doesn't pass.
            Assert.True(after.GetPixel(640, 440).Red > 200, $"no button after: {after.GetPixel(640, 440)}");
        }

        // 3. build 1.0, then 1.1 as a CDN folder; the 1.0 package updates to 1.1 from serve-cdn.
        var release = _folder.Combine("release");
        Tools("build", _game, "--out", release, "--version", "1.0");
        // Edited between the two builds, so that 1.1 differs from 1.0 in a script and the update
        // has something to deliver.
        EditScreen("Hello from", "Version 1.1 of");
        Tools("build", _game, "--out", release, "--version", "1.1", "--cdn");
        // Port 0 lets the system choose a free port, so the address has to be read from the line
        // the server prints once it is serving.
        using var cdn = BackgroundProcess.StartBuilt("Velstra.Tools.dll", "serve-cdn", Path.Combine(release, "cdn"), "--port", "0");
        var url = Regex.Match(cdn.WaitForLine(line => line.Contains("serving"), TimeSpan.FromSeconds(30)), @"http://127\.0\.0\.1:\d+/").Value;

        var played = _folder.Combine("played");
        // The update is played on a copy because it changes the package's own version.json, as
        // checked below; the dist step still needs the untouched 1.0 package.
        FolderCopy.Copy(Path.Combine(release, "mygame"), played);
        var update = ChildProcess.RunBuilt("Velstra.Client.dll", ["--headless", "--frames", "400", "--package", played, "--persistent", _folder.Combine("p1"), "--cdn", url], s_limit);
        Assert.True(update.ExitCode == 0, update.Output + update.Errors);
        Assert.Contains("update to version 1.1", update.Output);
        Assert.Contains("Initialize OK!!!", update.Output);
        // Spaces are removed first so that the check doesn't depend on how the JSON is laid out.
        Assert.Contains("\"version_small\":1", File.ReadAllText(Path.Combine(played, "StreamingAssets", "version.json")).Replace(" ", ""));

        // 4. dist: the shipped client boots the 1.0 package with the system's Lua libraries out of the loader's reach.
        var dist = _folder.Combine("dist");
        Tools("dist", Path.Combine(release, "mygame"), "--out", dist, "--runtime", "linux-x64");
        // A new persistent folder makes this a first start, with nothing taken over from the
        // update run above.
        var shipped = SystemLuaHidden.Run(Path.Combine(dist, "mygame"), ["--headless", "--frames", "300", "--persistent", _folder.Combine("p2"), "--cdn", url], _folder, s_limit);
        Assert.True(shipped.ExitCode == 0, shipped.Output + shipped.Errors);
        Assert.Contains("Initialize OK!!!", shipped.Output);
        Assert.DoesNotContain("'cjson' (luaopen_cjson) not found", shipped.Output);
    }
}
