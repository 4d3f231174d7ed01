/*
 * Draws the log viewer over a light background in a small window and judges the screenshot by
 * brightness. Shot runs one player from start to end for each picture, and the test compares the
 * shown and hidden states through it.
 */
using Engine;
using Engine.Raylib;
using SkiaSharp;

namespace Velstra.Client.Tests;

/// <summary>The in-game log viewer in a real window: a dark panel with light lines over the lower half while shown.</summary>
[Collection(InProcessPlayerCollection.Name)]
public sealed class ReporterWindowTests : IDisposable
{
    /// <summary>
    /// This grey has a luma of about 229, so an uncovered pixel passes the "above 200" checks.
    /// </summary>
    static readonly Color s_background = new(0.9f, 0.9f, 0.9f, 1f);

    readonly TempFolder _folder = new();

    SKBitmap Shot(bool shown)
    {
        var path = _folder.Combine(shown ? "shown.png" : "hidden.png");
        // The block disposes the player before the picture is read and before the next call makes
        // another one in the same process.
        using (var player = new WindowedPlayer(new WindowOptions { Width = 640, Height = 360, Background = s_background }))
        {
            var reporter = new GameObject("Reporter");
            var viewer = reporter.AddComponent<Reporter>();
            reporter.AddComponent<ReporterMessageReceiver>();
            // Hidden before the first frame, so the viewer is never drawn in that picture.
            if (!shown) viewer.Hide();
            for (int i = 0; i < 20; i++) Debug.Log("a captured line of the game's log, number " + i);
            player.Run(maxFrames: 4, screenshotPath: path);
        }
        return PngPixels.Load(path);
    }

    [WindowFact]
    public void Shown_the_viewer_covers_the_lower_half_with_the_newest_lines_and_hidden_it_draws_nothing()
    {
        using (var image = Shot(shown: true))
        {
            Assert.True(Luma(image.GetPixel(320, 60)) > 200, "the upper half shows the game");
            int dark = 0, light = 0, lightAtTheBottom = 0;
            // Stays inside the lower half, which starts at y = 180, and gives 83 rows of 207
            // probes.
            for (int y = 190; y < 356; y += 2)
                for (int x = 10; x < 630; x += 3)
                {
                    int luma = Luma(image.GetPixel(x, y));
                    if (luma < 80) dark++;
                    // Values from 80 to 150, such as blurred letter edges, count as neither dark
                    // nor light.
                    if (luma <= 150) continue;
                    light++;
                    if (y >= 330) lightAtTheBottom++;
                }
            Assert.True(dark > 3 * light && light > 50, $"panel: {dark} dark and {light} light probes");
            Assert.True(lightAtTheBottom > 20, $"the newest line sits at the bottom: {lightAtTheBottom} light probes there");
        }
        using (var image = Shot(shown: false))
            Assert.True(Luma(image.GetPixel(320, 300)) > 200, "nothing over the lower half when hidden");
    }

    /// <summary>
    /// The weights add up to 1000, so the result stays between 0 and 255.
    /// </summary>
    static int Luma(SKColor c) => (c.Red * 299 + c.Green * 587 + c.Blue * 114) / 1000;

    public void Dispose() => _folder.Dispose();
}
