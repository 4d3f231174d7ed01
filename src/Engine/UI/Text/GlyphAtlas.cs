using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine;

/// <summary>
/// The texture every text draws from: glyphs are rasterised with SkiaSharp once per face, pixel size and style,
/// packed in shelves, and kept. Texels are white with the glyph's coverage as alpha, so the vertex colour is the
/// text colour. When the texture is full it is replaced by one twice as high (the old rows copied), up to
/// <see cref="MaxHeight"/>; past that it starts over empty. Either way <see cref="textureRebuilt"/> tells texts to
/// rebuild. Main thread only.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int Width = 1024;
    public const int InitialHeight = 512;
    public const int MaxHeight = 4096;
    const int Padding = 1;

    static GlyphAtlas? s_shared;

    readonly Dictionary<long, Glyph> _glyphs = new();
    readonly Dictionary<long, SKFont> _fonts = new();
    readonly Dictionary<long, (float ascent, float descent, float lineHeight)> _metrics = new();
    int _shelfX;
    int _shelfY;
    int _shelfHeight;
    SKBitmap _scratch = new(64, 64, SKColorType.Alpha8, SKAlphaType.Premul);
    readonly List<Texture2D> _retired = new();
    bool _retiring;

    GlyphAtlas() => texture = NewTexture(InitialHeight);

    public static GlyphAtlas shared => s_shared ??= new GlyphAtlas();

    /// <summary>Raised when the texture was replaced (grown or started over): every text must rebuild its mesh.</summary>
    public static event Action? textureRebuilt;

    public Texture2D texture { get; private set; }

    /// <summary>Counts texture replacements: a mesh built at an older count holds texture coordinates that no longer fit.</summary>
    public int version { get; private set; }

    public int glyphCount => _glyphs.Count;

    public static long Key(int face, int pixelSize, FontStyle style, int codepoint) =>
        (long)face << 44 | (long)(pixelSize & 0x3FF) << 34 | (long)((int)style & 3) << 32 | (uint)codepoint;

    public bool TryGet(long key, out Glyph glyph) => _glyphs.TryGetValue(key, out glyph);

    /// <summary>Ascent (above the baseline, positive), descent (below, positive) and line height of a face at a pixel size.</summary>
    public (float ascent, float descent, float lineHeight) Metrics(int face, int pixelSize)
    {
        long key = (long)face << 16 | (uint)pixelSize;
        if (_metrics.TryGetValue(key, out var m)) return m;
        SKFontMetrics fm = Font(face, pixelSize, FontStyle.Normal).Metrics;
        m = (-fm.Ascent, fm.Descent, -fm.Ascent + fm.Descent + fm.Leading);
        _metrics[key] = m;
        return m;
    }

    /// <summary>Rasterises and packs a glyph; returns it (also when it has no pixels, like a space).</summary>
    public Glyph Add(long key, int face, int pixelSize, FontStyle style, int codepoint)
    {
        SKFont font = Font(face, pixelSize, style);
        ushort id = font.Typeface.GetGlyph(codepoint);
        Span<ushort> ids = [id];
        Span<float> widths = [0f];
        Span<SKRect> bounds = [default];
        font.GetGlyphWidths(ids, widths, bounds, null);
        SKRect b = bounds[0];
        int w = b.Width > 0f ? (int)MathF.Ceiling(b.Right) - (int)MathF.Floor(b.Left) + 2 : 0;
        int h = b.Height > 0f ? (int)MathF.Ceiling(b.Bottom) - (int)MathF.Floor(b.Top) + 2 : 0;
        float left = MathF.Floor(b.Left) - 1f, top = MathF.Floor(b.Top) - 1f;
        Glyph glyph;
        if (w == 0 || h == 0) glyph = new Glyph(0, 0, 0, 0, 0f, 0f, widths[0]);
        else
        {
            if (!Reserve(w, h, out int x, out int y)) return Add(key, face, pixelSize, style, codepoint);
            Rasterise(font, id, w, h, left, top, x, y);
            glyph = new Glyph(x, y, w, h, left, -top, widths[0]);
        }
        _glyphs[key] = glyph;
        return glyph;
    }

    SKFont Font(int face, int pixelSize, FontStyle style)
    {
        long key = (long)face << 16 | (long)((int)style & 3) << 12 | (uint)pixelSize;
        if (_fonts.TryGetValue(key, out SKFont? font)) return font;
        font = new SKFont(FontFaces.Get(face), pixelSize)
        {
            Embolden = style is FontStyle.Bold or FontStyle.BoldAndItalic,
            SkewX = style is FontStyle.Italic or FontStyle.BoldAndItalic ? -0.2f : 0f,
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            Hinting = SKFontHinting.Slight,
        };
        _fonts[key] = font;
        return font;
    }

    void Rasterise(SKFont font, ushort id, int w, int h, float left, float top, int x, int y)
    {
        ReadOnlySpan<ushort> ids = [id];
        ReadOnlySpan<SKPoint> position = [new SKPoint(-left, -top)];
        if (_scratch.Width < w || _scratch.Height < h)
        {
            // The size is read before the old bitmap goes: a disposed bitmap's native handle is gone.
            int width = Math.Max(w, _scratch.Width), height = Math.Max(h, _scratch.Height);
            _scratch.Dispose();
            _scratch = new SKBitmap(width, height, SKColorType.Alpha8, SKAlphaType.Premul);
        }
        _scratch.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(_scratch))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        using (SKTextBlob? blob = SKTextBlob.CreatePositioned(MemoryMarshal.AsBytes(ids), SKTextEncoding.GlyphId, font, position))
        {
            if (blob is not null) canvas.DrawText(blob, 0f, 0f, paint);
        }
        ReadOnlySpan<byte> src = _scratch.GetPixelSpan();
        int stride = _scratch.RowBytes;
        Span<byte> dst = texture.PixelBuffer;
        for (int row = 0; row < h; row++)
        {
            // Bitmap rows run top-down, texture rows bottom-up.
            int texRow = y + h - 1 - row;
            int o = (texRow * Width + x) * 4;
            for (int col = 0; col < w; col++, o += 4)
            {
                dst[o] = 255;
                dst[o + 1] = 255;
                dst[o + 2] = 255;
                dst[o + 3] = src[row * stride + col];
            }
        }
        texture.Apply();
    }

    /// <summary>Finds room for a w×h bitmap; false when the texture had to be replaced (the caller tries again).</summary>
    bool Reserve(int w, int h, out int x, out int y)
    {
        if (_shelfX + w + Padding > Width)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = Padding;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Padding > texture.height)
        {
            x = y = 0;
            if (h + 2 * Padding > MaxHeight || w + 2 * Padding > Width) throw new InvalidOperationException($"a glyph of {w}×{h} pixels does not fit the text atlas");
            Grow();
            return false;
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    void Grow()
    {
        Texture2D old = texture;
        if (old.height * 2 <= MaxHeight)
        {
            texture = NewTexture(old.height * 2);
            old.PixelBuffer.CopyTo(texture.PixelBuffer);
        }
        else
        {
            texture = NewTexture(InitialHeight);
            _glyphs.Clear();
            _shelfX = Padding;
            _shelfY = Padding;
            _shelfHeight = 0;
        }
        texture.Apply();
        version++;
        textureRebuilt?.Invoke();
        // Freed once the frame is drawn: texts not rebuilt yet still draw from it until then.
        _retired.Add(old);
        if (!_retiring)
        {
            _retiring = true;
            FrameLoop.AddHook(FramePhase.Cleanup, DestroyRetired);
        }
    }

    /// <summary>Cleanup phase, main thread: frees the textures replaced during the frame.</summary>
    void DestroyRetired()
    {
        foreach (Texture2D old in _retired) Object.DestroyImmediate(old);
        _retired.Clear();
    }

    Texture2D NewTexture(int height)
    {
        _shelfX = Math.Max(_shelfX, Padding);
        _shelfY = Math.Max(_shelfY, Padding);
        return new Texture2D(Width, height) { name = "Text Atlas" };
    }
}
