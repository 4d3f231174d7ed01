// Texture2D as an asset (size, format, pixel store) is in Assets/Kinds/Texture2D.cs.
using SkiaSharp;

namespace Engine;

/// <summary>Reading, writing, encoding and screen reads of a texture's pixels; a renderer sees changes after <see cref="Apply"/>.</summary>
public sealed partial class Texture2D
{
    int _width;
    int _height;

    /// <summary>A texture of the given layout, cleared to transparent black (opaque black for RGB).</summary>
    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain) : this(width, height)
    {
        format = textureFormat;
        if (textureFormat == TextureFormat.RGB24) ForceOpaque();
    }

    public TextureFormat format { get; private set; } = TextureFormat.RGBA32;

    /// <summary>The pixel buffer itself (RGBA, bottom row first), for the drawing backend.</summary>
    internal Span<byte> PixelBuffer => _rgba;

    static byte[] NewPixels(int width, int height)
    {
        CheckSize(width, height, "a texture");
        return new byte[width * height * 4];
    }

    /// <summary>The pixel at (x, y) from the bottom-left corner; outside the texture the wrap mode decides.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(Wrap(x, _width), Wrap(y, _height));
        return new Color(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
    }

    /// <summary>Sets one pixel; writes outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        Store(Index(x, y), color);
    }

    public Color[] GetPixels() => GetPixels(0, 0, _width, _height);

    /// <summary>A block of pixels, rows from the bottom up.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
            {
                int i = Index(x + col, y + row);
                result[row * blockWidth + col] = new Color(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
            }
        return result;
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, _width, _height, colors);

    /// <summary>Writes a block of pixels, rows from the bottom up.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight)
            throw new ArgumentException($"{colors.Length} colours for a block of {blockWidth}x{blockHeight} pixels", nameof(colors));
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
                Store(Index(x + col, y + row), colors[row * blockWidth + col]);
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length < _width * _height)
            throw new ArgumentException($"{colors.Length} colours for a texture of {_width}x{_height} pixels", nameof(colors));
        bool opaque = format == TextureFormat.RGB24;
        for (int i = 0; i < _width * _height; i++)
        {
            Color32 c = colors[i];
            _rgba[i * 4] = c.r;
            _rgba[i * 4 + 1] = c.g;
            _rgba[i * 4 + 2] = c.b;
            _rgba[i * 4 + 3] = opaque ? (byte)255 : c.a;
        }
    }

    /// <summary>
    /// Replaces size and pixels with a PNG or JPEG file's. Returns false, leaving the texture as it was, for data
    /// that are no image or an image larger than the graphics device allows.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        DecodedImage image;
        try
        {
            image = DecodedImage.Decode(data, name.Length > 0 ? name : "texture data");
        }
        catch (BundleFormatException e)
        {
            Debug.LogError($"LoadImage: {e.Message}");
            return false;
        }
        _width = image.Width;
        _height = image.Height;
        _rgba = image.Rgba;
        format = TextureFormat.RGBA32;
        Apply();
        return true;
    }

    /// <summary>The pixels as a PNG file (RGBA, or RGB for an RGB texture).</summary>
    public byte[] EncodeToPNG()
    {
        var info = new SKImageInfo(_width, _height, SKColorType.Rgba8888, format == TextureFormat.RGB24 ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        Span<byte> target = bitmap.GetPixelSpan();
        int row = _width * 4;
        // Image files run top to bottom.
        for (int y = 0; y < _height; y++)
            _rgba.AsSpan((_height - 1 - y) * row, row).CopyTo(target.Slice(y * bitmap.RowBytes, row));
        using var encoded = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return encoded.ToArray();
    }

    /// <summary>
    /// Copies the area <paramref name="source"/> (pixels from the bottom-left) of the active render target, or of
    /// the screen when none is active, into this texture at (<paramref name="destX"/>, <paramref name="destY"/>).
    /// Call <see cref="Apply"/> to draw the result. Main thread.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        RenderTexture? from = RenderTexture.active;
        int sourceWidth = from is null ? Screen.width : from.width, sourceHeight = from is null ? Screen.height : from.height;
        int x = (int)source.x, y = (int)source.y, w = (int)source.width, h = (int)source.height;
        if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > sourceWidth || y + h > sourceHeight)
            throw new ArgumentException($"ReadPixels: the area {source} lies outside the {(from is null ? "screen" : "render target")} of {sourceWidth}x{sourceHeight}");
        if (destX < 0 || destY < 0 || destX + w > _width || destY + h > _height)
            throw new ArgumentException($"ReadPixels: an area of {w}x{h} at ({destX}, {destY}) does not fit the texture of {_width}x{_height}");
        GraphicsBackend.current.ReadPixels(from, x, y, w, h, this, destX, destY);
        if (format == TextureFormat.RGB24) ForceOpaque();
    }

    void CheckBlock(int x, int y, int blockWidth, int blockHeight)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > _width || y + blockHeight > _height)
            throw new ArgumentException($"the block {blockWidth}x{blockHeight} at ({x}, {y}) lies outside the texture of {_width}x{_height}");
    }

    int Index(int x, int y) => (y * _width + x) * 4;

    int Wrap(int v, int size) => wrapMode == TextureWrapMode.Repeat ? ((v % size) + size) % size : Math.Clamp(v, 0, size - 1);

    void Store(int i, Color color)
    {
        _rgba[i] = ToByte(color.r);
        _rgba[i + 1] = ToByte(color.g);
        _rgba[i + 2] = ToByte(color.b);
        _rgba[i + 3] = format == TextureFormat.RGB24 ? (byte)255 : ToByte(color.a);
    }

    void ForceOpaque()
    {
        for (int i = 3; i < _rgba.Length; i += 4) _rgba[i] = 255;
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
