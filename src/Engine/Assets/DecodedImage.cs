using SkiaSharp;

namespace Engine;

/// <summary>Pixels of a decoded image file (PNG, or JPEG from the web): RGBA, bottom row first.</summary>
internal sealed record DecodedImage(int Width, int Height, byte[] Rgba)
{
    /// <summary>Largest side we accept; bigger images are damaged or hostile files, not game art.</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// Decodes an image; any thread. Throws <see cref="BundleFormatException"/> for data that is no image, and
    /// <see cref="BundleLimitException"/> before decoding one whose pixels would take more than <paramref name="room"/> bytes.
    /// </summary>
    public static DecodedImage Decode(ReadOnlySpan<byte> encoded, string what, long room = long.MaxValue)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data) ?? throw new BundleFormatException($"\"{what}\" is not an image");
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        // The graphics device may hold less than we accept as a file.
        int largest = Math.Min(MaxSide, Texture.maxTextureSize);
        if (w <= 0 || h <= 0 || w > largest || h > largest)
            throw new BundleFormatException($"\"{what}\" is {w}x{h} pixels (largest side {largest}, as the graphics device allows)");
        if (4L * w * h > room)
            throw new BundleLimitException($"\"{what}\" would take {4L * w * h} bytes of pixels, past the bundle's limit");
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
            throw new BundleFormatException($"\"{what}\" could not be decoded ({result})");

        // Image files run top to bottom; textures run bottom to top.
        var source = bitmap.GetPixelSpan();
        var rgba = new byte[w * h * 4];
        int row = w * 4;
        for (int y = 0; y < h; y++)
            source.Slice(y * bitmap.RowBytes, row).CopyTo(rgba.AsSpan((h - 1 - y) * row, row));
        return new DecodedImage(w, h, rgba);
    }
}
