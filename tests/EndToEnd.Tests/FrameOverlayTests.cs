/*
 * Starts the real client twice against the same local CDN, with and without the overlay option,
 * and counts graph-coloured pixels in a screenshot of each run. The run without the option is the
 * control: it shows that the demo's own picture doesn't supply those colours.
 */
using SkiaSharp;

namespace Velstra.EndToEnd.Tests;

/// <summary>The client's <c>--overlay</c> over the demo in a real window on a display of its own.</summary>
public sealed class FrameOverlayTests : IClassFixture<DemoBuild>, IDisposable
{
    static readonly TimeSpan s_limit = TimeSpan.FromSeconds(120);

    readonly DemoBuild _demo;
    readonly TempFolder _folder = new();
    readonly PrivateDisplay _display = new();

    public FrameOverlayTests(DemoBuild demo) => _demo = demo;

    public void Dispose()
    {
        _display.Dispose();
        _folder.Dispose();
    }

    /// <summary>Pixels of the frame-time graph's green or red bars, where the overlay's panel puts it on a 1280 x 720 screen.</summary>
    int GraphBarPixels(string cdn, bool overlay)
    {
        var shot = _folder.Combine(overlay ? "overlay.png" : "plain.png");
        // Each run has its own screenshot and its own persistent folder, so the second can't pick
        // up the picture or the downloaded state of the first.
        string[] args = ["--frames", "120", "--screenshot", shot, "--platform", "android", "--package", _demo.Apk,
            "--persistent", _folder.Combine(overlay ? "phone-a" : "phone-b"), "--cdn", cdn];
        var run = ChildProcess.RunBuilt("Velstra.Client.dll", overlay ? [.. args, "--overlay"] : args, s_limit,
            environment => environment["DISPLAY"] = _display.Name);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        using SKBitmap image = PngPixels.Load(shot);
        int bars = 0;
        for (int y = 16; y < 56; y++)
            for (int x = 940; x < 1180; x++)
            {
                SKColor c = image.GetPixel(x, y);
                // The && pairs bind before the ||: a pixel counts as green or as red. For example,
                // (80, 220, 100) and (230, 80, 60) both count, while white fails both tests. The
                // region scanned holds 240 x 40 = 9600 pixels.
                if (c.Green > 180 && c.Red < 120 && c.Blue < 160 || c.Red > 200 && c.Green < 120 && c.Blue < 100) bars++;
            }
        return bars;
    }

    [WindowFact]
    public void The_overlay_option_shows_the_frame_time_graph_over_the_game()
    {
        using var server = _demo.ServeCdn();
        string cdn = DemoBuild.BaseUrl(server);
        Assert.True(GraphBarPixels(cdn, overlay: true) > 200, "the graph's bars in the top right corner");
        Assert.True(GraphBarPixels(cdn, overlay: false) < 20, "no graph without the option");
    }
}
