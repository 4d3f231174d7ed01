using SkiaSharp;

namespace Velstra.EndToEnd.Tests;

/// <summary>What the player sees of the demo's update to 1.2, from screenshots of the real window on a display of its own.</summary>
public sealed class DemoWindowTests : IClassFixture<DemoBuild>, IDisposable
{
    static readonly TimeSpan s_limit = TimeSpan.FromSeconds(120);

    readonly DemoBuild _demo;
    readonly TempFolder _folder = new();
    readonly PrivateDisplay _display = new();

    public DemoWindowTests(DemoBuild demo) => _demo = demo;

    public void Dispose()
    {
        _display.Dispose();
        _folder.Dispose();
    }

    SKBitmap Screenshot(string cdn, int frames) => Screenshot(cdn, frames, out _);

    SKBitmap Screenshot(string cdn, int frames, out string output)
    {
        var shot = _folder.Combine("shot.png");
        var run = ChildProcess.RunBuilt("Velstra.Client.dll",
            ["--frames", frames.ToString(), "--screenshot", shot, "--platform", "android", "--package", _demo.Apk, "--persistent", _folder.Combine("phone"), "--cdn", cdn], s_limit,
            environment => environment["DISPLAY"] = _display.Name);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        output = run.Output;
        return PngPixels.Load(shot);
    }

    [WindowFact]
    public void While_the_second_script_bundle_trickles_in_the_progress_bar_is_partly_filled()
    {
        // The first necessary file comes at once, the second at 100 bytes a second: the shot falls between them.
        using var server = _demo.ServeCdn("--rate", "100", "--fault-path", "/android/lua/lua_demo.luac");
        using var image = Screenshot(DemoBuild.BaseUrl(server), 300, out var output);

        // The boot's startup marks, each once: the window's first frame, then the first frame with the update screen.
        var marks = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("[startup] ", StringComparison.Ordinal));
        Assert.Equal(["[startup] first frame presented", "[startup] update screen drawn"], marks);

        // The bar spans x 204..1032 at y 610 of the 1280 x 720 screen.
        SKColor start = image.GetPixel(212, 610), end = image.GetPixel(1024, 610);
        Assert.True(start.Red > 200 && start.Blue < 120, $"the bar's start is not filled: {start}");
        Assert.True(end.Red < 60, $"the bar's end is filled already: {end}");
    }

    [WindowFact]
    public void After_the_hand_over_the_window_shows_the_main_screen_of_1_2()
    {
        using var server = _demo.ServeCdn();
        // Long enough after the hand-over for the update screen to have gone (20 s) on a busy machine too.
        using var image = Screenshot(DemoBuild.BaseUrl(server), 1800);

        // The login panel in the middle, and the ribbon that only 1.2 shows in the top right corner (orange, where the
        // update screen's night sky is blue).
        SKColor ribbon = image.GetPixel(1230, 30), panel = image.GetPixel(400, 560), button = image.GetPixel(540, 520);
        Assert.True(ribbon.Red > 200 && ribbon.Blue < 100, $"no 1.2 ribbon: {ribbon}");
        Assert.True(button.Blue > 200 && button.Red < 100, $"no login button: {button}");
        Assert.True(panel.Blue > panel.Red && panel.Red < 80, $"no login panel: {panel}");
    }
}
