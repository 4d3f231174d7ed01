/*
 * Checks the frame overlay by running a real player window and reading back both its counters and
 * its pixels. The test takes a baseline with the overlay hidden, adds sprites to see the counts
 * move by an exact amount, then shows the overlay and saves a screenshot. The picture is probed
 * only after the player is disposed, and Dispose puts back the debug switch that the test changes.
 */
using Engine;
using Engine.Raylib;
using SkiaSharp;

namespace Velstra.Client.Tests;

/// <summary>The frame overlay in a real window: the render phase's counts and the panel with its graph.</summary>
[Collection(InProcessPlayerCollection.Name)]
public sealed class FrameOverlayWindowTests : IDisposable
{
    static readonly Color s_background = new(0.9f, 0.9f, 0.9f, 1f);

    readonly TempFolder _folder = new();
    /// <summary>
    /// Read before the test body runs, because the switch is static and would otherwise stay
    /// changed for later tests in this process.
    /// </summary>
    readonly bool _debug = AppConst.isDebug;

    /// <summary>Frames of a known length, so the graph has bars of a known height.</summary>
    sealed class SlowFrames : ScriptBehaviour
    {
        protected override void Update() => Thread.Sleep(10);
    }

    static void Square(Texture2D texture, float x)
    {
        var go = new GameObject("square");
        go.transform.position = new Vector3(x, -1f, 0f);
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(texture, new Rect(0f, 0f, 8f, 8f), new Vector2(0.5f, 0.5f), 16f);
    }

    [WindowFact]
    public void Draws_count_what_the_frame_drew_and_the_shown_overlay_is_a_dark_panel_with_its_graph()
    {
        AppConst.isDebug = true;
        var path = _folder.Combine("overlay.png");
        using (var player = new WindowedPlayer(new WindowOptions { Width = 640, Height = 360, Background = s_background }))
        {
            var camera = new GameObject("camera").AddComponent<Camera>();
            camera.transform.position = new Vector3(0f, 0f, -10f);
            camera.orthographicSize = 3f;
            camera.clearFlags = CameraClearFlags.Nothing;
            var white = new Texture2D(8, 8);
            Square(white, -3f);
            var overlay = new GameObject("Overlay").AddComponent<FrameOverlay>();
            // The 60 frames run below last at least 10 ms each, so at least 0.6 s covers several
            // refreshes.
            overlay.refreshSeconds = 0.1f;

            player.Run(maxFrames: 2);
            DrawCounts before = Graphics.lastFrameDraws;
            for (int i = 0; i < 4; i++) Square(white, i);
            player.Run(maxFrames: 1);
            // Exact only while the overlay is hidden: each added square costs one draw call and
            // one quad, although all share a texture.
            Assert.Equal((before.drawCalls + 4, before.quads + 4), (Graphics.lastFrameDraws.drawCalls, Graphics.lastFrameDraws.quads));

            Assert.True(overlay.Show());
            new GameObject("slow").AddComponent<SlowFrames>();
            player.Run(maxFrames: 60, screenshotPath: path);
            Assert.True(overlay.draws.quads > before.quads + 4, "the overlay's own text and panel are drawn too");
            Assert.Contains("overlay ", overlay.text);
        }
        using var image = PngPixels.Load(path);
        Assert.True(Luma(image.GetPixel(100, 300)) > 200, "the game shows outside the panel");
        Assert.True(Luma(image.GetPixel(620, 180)) < 80, "the panel in the top right corner is dark");
        int bars = 0;
        for (int y = 16; y < 56; y++)
            for (int x = 300; x < 540; x++)
            {
                SKColor c = image.GetPixel(x, y);
                // Counts green or red pixels; white text and the dark panel satisfy neither half.
                if (c.Green > 180 && c.Red < 120 || c.Red > 200 && c.Green < 120) bars++;
            }
        Assert.True(bars > 200, $"{bars} pixels of the frame-time graph's bars");
    }

    /// <summary>
    /// The weights add up to 1000, so a grey keeps its own value and the result stays within 0 to
    /// 255.
    /// </summary>
    static int Luma(SKColor c) => (c.Red * 299 + c.Green * 587 + c.Blue * 114) / 1000;

    public void Dispose()
    {
        AppConst.isDebug = _debug;
        _folder.Dispose();
    }
}
