namespace Engine;

/// <summary>
/// Graphics without a GPU. Render targets keep their pixels in memory; a camera clears its target to its background
/// colour and draws nothing else; a blit copies (scaled, nearest pixel) without running the material; the screen
/// reads as the background colour of the last screen camera in depth order that clears with a colour (opaque
/// black when there is none).
/// </summary>
internal sealed class HeadlessGraphics : GraphicsBackend
{
    /// <summary>A side most phones' GPUs accept.</summary>
    public override int maxTextureSize => 8192;

    public override void DrawCamera(Camera camera, RenderTexture? target)
    {
        if (target is null || !camera.ClearsWithColor) return;
        Fill(target.CpuPixels, Quantise(camera.backgroundColor));
    }

    public override void Blit(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        if (destination is null) return;
        ReadOnlySpan<byte> from = Pixels(source);
        Span<byte> to = destination.CpuPixels;
        int sw = source.width, sh = source.height, dw = destination.width, dh = destination.height;
        for (int y = 0; y < dh; y++)
        {
            int sy = (int)((y + 0.5f) * sh / dh);
            for (int x = 0; x < dw; x++)
            {
                int sx = (int)((x + 0.5f) * sw / dw);
                from.Slice((sy * sw + sx) * 4, 4).CopyTo(to.Slice((y * dw + x) * 4, 4));
            }
        }
    }

    public override void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Texture2D destination, int destX, int destY)
    {
        Span<byte> to = destination.PixelBuffer;
        int dw = destination.width;
        if (source is null)
        {
            Color32 screen = ScreenColor();
            for (int row = 0; row < height; row++)
                Fill(to.Slice(((destY + row) * dw + destX) * 4, width * 4), screen);
            return;
        }
        ReadOnlySpan<byte> from = source.CpuPixels;
        for (int row = 0; row < height; row++)
            from.Slice(((y + row) * source.width + x) * 4, width * 4).CopyTo(to.Slice(((destY + row) * dw + destX) * 4));
    }

    public override void ReleaseTexture(Texture texture) { }

    static ReadOnlySpan<byte> Pixels(Texture texture) => texture switch
    {
        Texture2D t => t.PixelBuffer,
        RenderTexture r => r.CpuPixels,
        _ => throw new NotSupportedException($"cannot read {texture.GetType().Name}"),
    };

    static Color32 ScreenColor()
    {
        Color32 color = new(0, 0, 0, 255);
        foreach (Camera camera in Camera.InDepthOrder())
            if (camera.targetTexture is null && camera.ClearsWithColor) color = Quantise(camera.backgroundColor);
        return color;
    }

    static Color32 Quantise(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    static void Fill(Span<byte> pixels, Color32 c)
    {
        for (int i = 0; i + 3 < pixels.Length; i += 4)
        {
            pixels[i] = c.r;
            pixels[i + 1] = c.g;
            pixels[i + 2] = c.b;
            pixels[i + 3] = c.a;
        }
    }
}
