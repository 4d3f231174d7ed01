using System.Collections;
using Engine;
using Engine.Raylib;
using SkiaSharp;
using Velstra.Client.Gallery;

namespace Velstra.Client.Tests;

/// <summary>The UI gallery in a real window: screenshots probed at places whose content the layout fixes.</summary>
[Collection(InProcessPlayerCollection.Name)]
public sealed class GalleryWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "velstra-tests", Guid.NewGuid().ToString("N"));

    /// <summary>Reads the screen at the end of a frame, after the frame was drawn, as scripts do for captures.</summary>
    sealed class EndOfFrameReader : ScriptBehaviour
    {
        public Texture2D? shot;

        protected override void Start() => StartCoroutine(Read());

        IEnumerator Read()
        {
            for (int i = 0; i < 5; i++) yield return null;
            yield return new WaitForEndOfFrame();
            var t = new Texture2D(Screen.width, Screen.height);
            t.ReadPixels(new Rect(0f, 0f, Screen.width, Screen.height), 0, 0);
            shot = t;
        }
    }

    [WindowFact]
    public void The_gallery_shows_the_bar_fill_the_masks_and_the_chinese_label()
    {
        var path = Path.Combine(_folder, "gallery.png");
        EndOfFrameReader reader;
        using (var player = new WindowedPlayer(new WindowOptions { Width = 1280, Height = 720 }))
        {
            UIGallery.Build();
            reader = new GameObject("reader").AddComponent<EndOfFrameReader>();
            player.Run(maxFrames: 12, screenshotPath: path);
        }

        using SKBitmap image = PngPixels.Load(path);
        SKColor panel = Probe(image, 60f, 300f);
        Assert.True(Near(panel, UIGallery.panelColor), $"panel colour {panel}");

        // The fill ends at 70 % of the bar: orange before, the dark back after.
        Rect bar = UIGallery.bar;
        float end = bar.x + bar.width * UIGallery.barFill, middle = bar.y + bar.height / 2f;
        SKColor filled = Probe(image, end - 4f, middle), empty = Probe(image, end + 4f, middle);
        Assert.True(filled.Red > 200 && filled.Green is > 120 and < 190 && filled.Blue < 60, $"fill {filled}");
        Assert.True(empty.Red < 90 && empty.Blue < 110, $"back {empty}");

        // Stripes show inside the disc only; the rectangle's corner shows the panel.
        Rect disc = UIGallery.discMask;
        Assert.True(IsStripe(Probe(image, disc.center.x, disc.y + disc.height / 2f)), "stripes inside the disc");
        Assert.True(Near(Probe(image, disc.x + 6f, disc.y + 6f), UIGallery.panelColor), "disc corner is masked out");

        // Stripes inside the rectangle mask; its picture reaches 230 px further right, but is cut at the edge.
        Rect rect = UIGallery.rectMask;
        Assert.True(IsStripe(Probe(image, rect.x + 10f, rect.y + 10f)), "stripes inside the rectangle mask");
        Assert.True(Near(Probe(image, rect.xMax + 20f, rect.y + 40f), UIGallery.panelColor), "nothing drawn right of the rectangle mask");

        // The Chinese label draws glyphs from the fallback font: a good share of dark ink in its rectangle.
        Rect label = UIGallery.chineseLabel;
        int dark = 0, total = 0;
        for (int y = (int)label.y; y < (int)label.yMax; y += 2)
            for (int x = (int)label.x; x < (int)label.xMax; x += 2, total++)
                if (Luma(image.GetPixel(x, y)) < 90) dark++;
        Assert.True(dark > total / 20, $"{dark} of {total} probes are dark in the Chinese label");

        // A screen read at the end of a frame sees the same picture (rows run bottom-up in a texture).
        Assert.NotNull(reader.shot);
        Color read = reader.shot!.GetPixel((int)(end - 4f), 720 - 1 - (int)middle);
        Assert.True(read.r > 0.78f && read.b < 0.25f, $"screen read {read}");
    }

    static SKColor Probe(SKBitmap image, float x, float y) => image.GetPixel((int)x, (int)y);

    static bool Near(SKColor c, Color expected) =>
        Math.Abs(c.Red - expected.r * 255f) < 12 && Math.Abs(c.Green - expected.g * 255f) < 12 && Math.Abs(c.Blue - expected.b * 255f) < 12;

    // Orange (0.95, 0.55, 0.15) or blue (0.2, 0.6, 0.95), or a blend of the two on a stripe edge.
    static bool IsStripe(SKColor c) => Math.Abs(c.Red - c.Blue) > 60;

    static int Luma(SKColor c) => (c.Red * 299 + c.Green * 587 + c.Blue * 114) / 1000;

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
