/*
 * Exercises a real window end to end: its size, its refusal of a second window, a saved frame and
 * the clipboard. The tests share a collection with parallel runs switched off, and a temp folder
 * holds the picture until the test object is disposed.
 */
namespace Engine.Raylib.Tests;

/// <summary>Raylib allows one window per process: the window tests run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

[Collection(WindowCollection.Name)]
public sealed class RaylibWindowTests : IDisposable
{
    readonly TempFolder _temp = new();

    [WindowFact]
    public void A_window_clears_to_its_background_screenshots_the_frame_and_serves_the_clipboard()
    {
        var shot = _temp.Combine("shots", "frame.png");
        using (var window = RaylibWindow.Open(new WindowOptions { Title = "test", Width = 320, Height = 200, Background = new Color32(255, 128, 0, 255) }))
        {
            Assert.Equal((320, 200), (Screen.width, Screen.height));
            Assert.NotEqual("Null Device", SystemInfo.graphicsDeviceName);
            // The first window is still open here, so this second Open must throw.
            Assert.Throws<InvalidOperationException>(() => RaylibWindow.Open(new WindowOptions()));

            window.BeginFrame();
            // The shot is taken between BeginFrame and EndFrame, with nothing drawn, so the
            // picture holds only the background.
            window.SaveScreenshot(shot);
            window.EndFrame();

            Clipboard.text = "复制 this";
            Assert.Equal("复制 this", Clipboard.text);
        }

        using var image = PngPixels.Load(shot);
        Assert.Equal((320, 200), (image.Width, image.Height));
        var pixel = image.GetPixel(160, 100);
        Assert.Equal((255, 128, 0), (pixel.Red, pixel.Green, pixel.Blue));
        // Row 199 is the last of 200, so a corner is checked against the centre.
        Assert.Equal(pixel, image.GetPixel(0, 199));
    }

    public void Dispose() => _temp.Dispose();
}
