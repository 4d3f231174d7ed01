/*
 * Checks pixel access in Texture2D, the PNG round trip, wrap modes, the RGB24 format and the
 * refusal of bad sizes and data. Pixel arrays run row by row from the bottom left. SkiaSharp
 * serves only to make a PNG too wide to load.
 */
using Engine.Tests.Frame;
using SkiaSharp;

namespace Engine.Tests.Rendering;

public class Texture2DTests
{
    [Fact]
    public void Pixels_survive_a_png_round_trip_bottom_row_first()
    {
        using var fx = new PlayerFixture();
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, new Color(1f, 0f, 0f, 1f));
        t.SetPixel(2, 1, new Color(0f, 0f, 1f, 0.5f));
        t.SetPixels(1, 0, 1, 2, [Color.green, Color.white]);
        // Outside the 3 x 2 texture; the write must not throw.
        t.SetPixel(7, 7, Color.red);
        t.Apply();

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(t.EncodeToPNG()));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        // Index 5 is 1 * 3 + 2, the pixel (2, 1). Its alpha of 0.5 * 255 = 127.5 rounds to 128.
        Assert.Equal(new Color32(0, 0, 255, 128), back.GetPixels32()[5]);
        Assert.Equal(Color.green, back.GetPixels(1, 0, 1, 1)[0]);
    }

    [Fact]
    public void Wrap_modes_rgb_format_and_bad_input()
    {
        using var fx = new PlayerFixture();
        var t = new Texture2D(2, 1, TextureFormat.RGB24, false);
        t.SetPixels([new Color(1f, 0f, 0f, 0f), Color.blue]);
        // RGB24 stores no alpha, so the 0 written above reads back as 1.
        Assert.Equal(1f, t.GetPixel(0, 0).a);
        // Before Repeat is set, x = 5 is clamped to the last column; with it, 2 wraps to 0 and -1
        // to 1.
        Assert.Equal(Color.blue, t.GetPixel(5, 0));
        t.wrapMode = TextureWrapMode.Repeat;
        Assert.Equal(Color.red, t.GetPixel(2, 0));
        Assert.Equal(Color.blue, t.GetPixel(-1, 0));

        Assert.Throws<ArgumentException>(() => t.SetPixels(1, 0, 2, 1, [Color.red, Color.red]));
        Assert.Throws<ArgumentException>(() => t.SetPixels([Color.red]));
        Assert.False(t.LoadImage([1, 2, 3]));
        using (var wide = new SKBitmap(Texture.maxTextureSize + 1, 1))
        using (var png = wide.Encode(SKEncodedImageFormat.Png, 100))
            Assert.False(t.LoadImage(png.ToArray()));
        // The failed loads must leave the texture's size as it was.
        Assert.Equal((2, 1), (t.width, t.height));

        var tooWide = Assert.Throws<ArgumentException>(() => new Texture2D(Texture.maxTextureSize + 1, 4));
        Assert.Contains("larger than the graphics device allows", tooWide.Message);
        Assert.Throws<ArgumentException>(() => new RenderTexture(4, Texture.maxTextureSize + 1, 0));
    }
}
