using System.Text.RegularExpressions;
using SkiaSharp;

namespace Velstra.EndToEnd.Tests;

/// <summary>
/// The demo's login, lobby, popup and town screens in a real window: each run walks to one screen by itself
/// (VELSTRA_DEMO_SCREEN) and saves its last frame, which is checked. scripts/screenshots.sh makes the docs' pictures
/// the same way; they must be made again whenever the demo's sources change. The four runs go at once, each with a
/// copy of the package (a desktop game updates its package folder) and a display of its own.
/// </summary>
public sealed class DemoScreensTests : IClassFixture<DemoBuild>, IDisposable
{
    static readonly TimeSpan s_limit = TimeSpan.FromSeconds(120);

    readonly DemoBuild _demo;
    readonly TempFolder _scratch = new();

    public DemoScreensTests(DemoBuild demo) => _demo = demo;

    public void Dispose() => _scratch.Dispose();

    SKBitmap Screen(string cdn, string screen)
    {
        using var display = new PrivateDisplay();
        string shot = _scratch.Combine(screen + ".png"), package = _scratch.Combine("package-" + screen, "demo");
        FolderCopy.Copy(_demo.DesktopPackage, package);
        var run = ChildProcess.RunBuilt("Velstra.Client.dll",
            ["--frames", "3000", "--package", package, "--persistent", _scratch.Combine("phone-" + screen), "--cdn", cdn, "--screenshot", shot],
            s_limit, environment =>
            {
                environment["VELSTRA_DEMO_SCREEN"] = screen;
                environment["DISPLAY"] = display.Name;
            });
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.DoesNotContain("[error]", run.Output);
        return PngPixels.Load(shot);
    }

    /// <summary>
    /// Channels are compared one by one, and the byte differences are computed as int, so they can
    /// go negative before Abs. With the default tolerance a red of 51 accepts 39 to 63.
    /// </summary>
    static bool Near(SKColor c, byte r, byte g, byte b, int tolerance = 12) =>
        Math.Abs(c.Red - r) <= tolerance && Math.Abs(c.Green - g) <= tolerance && Math.Abs(c.Blue - b) <= tolerance;

    /// <summary>
    /// Looks at the whole picture, so a check built on it holds wherever the layout puts the
    /// element; callers compare the result with a lower bound.
    /// </summary>
    static int Count(SKBitmap shot, byte r, byte g, byte b)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (Near(shot.GetPixel(x, y), r, g, b)) n++;
        return n;
    }

    /// <summary>Variance of the brightness in a rectangle (top-left origin, as the PNG is stored).</summary>
    static double Variance(SKBitmap shot, int left, int top, int width, int height)
    {
        var values = new List<double>();
        for (int y = top; y < top + height; y++)
            for (int x = left; x < left + width; x++)
            {
                SKColor c = shot.GetPixel(x, y);
                values.Add((c.Red + c.Green + c.Blue) / 3.0);
            }
        // The mean squared distance from the mean: brightnesses 10 and 20 have the mean 15 and the
        // variance 25. A flat area gives 0, and an empty rectangle would make Average throw.
        double mean = values.Average();
        return values.Average(v => (v - mean) * (v - mean));
    }

    [WindowFact]
    public async Task The_login_lobby_popup_and_town_screens_draw()
    {
        using var server = BackgroundProcess.StartBuilt("Velstra.Tools.dll", "serve-cdn", _demo.Cdn, "--port", "0");
        string cdn = Regex.Match(server.WaitForLine(line => line.Contains("serving"), TimeSpan.FromSeconds(30)), @"http://127\.0\.0\.1:\d+/").Value;
        var shots = await Task.WhenAll(new[] { "login", "lobby", "popup", "town" }.Select(screen => Task.Run(() => Screen(cdn, screen))));
        var (login, lobby, popup, town) = (shots[0], shots[1], shots[2], shots[3]);

        Assert.True(Near(login.GetPixel(540, 500), 51, 140, 230), $"login button: {login.GetPixel(540, 500)}");
        Assert.True(Count(login, 30, 36, 60) > 1000, "the logo's plate");

        Assert.True(Count(lobby, 210, 40, 190) > 150, "gem pictures in the chat");
        Assert.True(Count(lobby, 250, 200, 50) > 150, "coin pictures in the chat");
        Assert.True(Count(lobby, 255, 210, 80) > 300, "player links and their underlines");

        Assert.True(Near(popup.GetPixel(400, 300), 245, 237, 217), $"popup plate: {popup.GetPixel(400, 300)}");
        // the chat behind the popup is a blurred copy: its lines vary far less than in the lobby
        Assert.True(Variance(popup, 70, 140, 300, 200) < Variance(lobby, 70, 140, 300, 200) / 3);

        Assert.True(Count(town, 255, 217, 102) > 1000, "the houses' lit windows");
        Assert.True(Count(town, 41, 36, 82) > 100_000, "the evening sky");
    }

    [Fact]
    public void The_docs_pictures_were_made_from_the_demo_as_it_is()
    {
        var root = DemoBuild.RepositoryRoot();
        var recorded = File.ReadAllText(Path.Combine(root, "docs", "demo-screenshots.sha256"));
        Assert.True(recorded == DemoSources(Path.Combine(root, "samples", "demo")),
            "the demo changed since docs/demo-*.png were made: run scripts/screenshots.sh");
    }

    // What scripts/demo-sources.sh lists: "sha256  path" per file of what the demo draws, in byte order of the paths.
    static string DemoSources(string demo)
    {
        string[] roots = ["lua", "assets", "release-1.2", "config", "maps", "pictures.lua", "anim_pictures.lua", "png.lua", "sounds.lua"];
        var files = roots.SelectMany(r => File.Exists(Path.Combine(demo, r))
                ? [r]
                : Directory.EnumerateFiles(Path.Combine(demo, r), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(demo, f).Replace('\\', '/')))
            .Order(StringComparer.Ordinal);
        return string.Concat(files.Select(f =>
            Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(demo, f)))) + "  " + f + "\n"));
    }

    [Fact]
    public void Travelling_to_the_town_fills_the_loading_bar_and_arrives()
    {
        using var server = BackgroundProcess.StartBuilt("Velstra.Tools.dll", "serve-cdn", _demo.Cdn, "--port", "0");
        string cdn = Regex.Match(server.WaitForLine(line => line.Contains("serving"), TimeSpan.FromSeconds(30)), @"http://127\.0\.0\.1:\d+/").Value;
        var run = ChildProcess.RunBuilt("Velstra.Client.dll",
            ["--headless", "--frames", "3000", "--package", _demo.DesktopPackage, "--persistent", _scratch.Combine("phone-travel"), "--cdn", cdn],
            s_limit, environment => environment["VELSTRA_DEMO_SCREEN"] = "travel");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // Trimming removes a trailing carriage return, which would otherwise break the exact
        // comparison and the pattern's end anchor below.
        string[] lines = run.Output.Split('\n').Where(l => l.Contains("[demo] travelling") || l.Contains("[demo] arrived")).Select(l => l.Trim()).ToArray();
        Assert.True(lines.Length >= 2, run.Output);
        Assert.Equal(["[demo] travelling 1.00", "[demo] arrived in town"], lines[^2..]);
        // What comes before the last two lines must read 0.00 to 0.89, so a step printed as 0.95
        // fails. With just two lines this range is empty and the check passes.
        Assert.All(lines[..^2], l => Assert.Matches(@"travelling 0\.[0-8]\d$", l));
    }
}
