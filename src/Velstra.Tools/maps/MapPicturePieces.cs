using SkiaSharp;

namespace Velstra.Tools;

/// <summary>
/// Paints a map's picture from its masks (20 pixels per cell, a colour per kind of ground with a little texture) and
/// cuts it into square pieces of the map file's piece size, named "&lt;column&gt;_&lt;row&gt;.png" with row 0 at the bottom,
/// as the map manager lays them out. For prototype maps and the demo; real maps come with drawn pictures.
/// </summary>
internal static class MapPicturePieces
{
    const int Cell = AppConst.MaskPerUnit;

    public static void Write(uint[] masks, int width, int height, int pieceSize, int columns, int rows, string folder)
    {
        Directory.CreateDirectory(folder);
        int pixelsWidth = width * Cell, pixelsHeight = height * Cell;
        using var bitmap = new SKBitmap(pieceSize, pieceSize, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (int row = 0; row < rows; row++)
            for (int column = 0; column < columns; column++)
            {
                for (int py = 0; py < pieceSize; py++)
                {
                    int my = (row + 1) * pieceSize - 1 - py;
                    for (int px = 0; px < pieceSize; px++)
                    {
                        int mx = column * pieceSize + px;
                        var colour = mx < pixelsWidth && my < pixelsHeight ? Paint(masks, width, height, mx, my) : SKColors.Transparent;
                        bitmap.SetPixel(px, py, colour);
                    }
                }
                using var file = File.Create(Path.Combine(folder, $"{column}_{row}.png"));
                bitmap.Encode(file, SKEncodedImageFormat.Png, 100);
            }
    }

    static SKColor Paint(uint[] masks, int width, int height, int mx, int my)
    {
        int cx = mx / Cell, cy = my / Cell;
        uint mask = masks[cx + cy * width];
        var (r, g, b) = Ground(mask);
        // Texture from a hash of the pixel, and a darker rim where walkable ground meets a blocked cell.
        int grain = (int)((uint)(mx * 73856093 ^ my * 19349663) % 23) - 11;
        bool rim = mask != 0 && (Blocked(masks, width, height, (mx - 2) / Cell, cy) || Blocked(masks, width, height, (mx + 2) / Cell, cy)
            || Blocked(masks, width, height, cx, (my - 2) / Cell) || Blocked(masks, width, height, cx, (my + 2) / Cell));
        float shade = rim ? 0.7f : 1f;
        return new SKColor(Clamp((r + grain) * shade), Clamp((g + grain) * shade), Clamp((b + grain) * shade), 255);
    }

    static bool Blocked(uint[] masks, int width, int height, int cx, int cy) =>
        cx >= 0 && cy >= 0 && cx < width && cy < height && masks[cx + cy * width] == 0;

    static (int r, int g, int b) Ground(uint mask)
    {
        if (mask == 0) return (70, 62, 58);
        if (Has(mask, MaskType.MASK_DEEP_WATER)) return (30, 50, 120);
        if (Has(mask, MaskType.MASK_WATER)) return (60, 110, 170);
        if (Has(mask, MaskType.MASK_JUMP)) return (200, 180, 110);
        if (Has(mask, MaskType.MASK_PATH_NOT)) return (150, 110, 70);
        if (Has(mask, MaskType.MASK_SHADE)) return (60, 105, 60);
        if (Has(mask, MaskType.MASK_SAFE)) return (120, 150, 170);
        return (96, 150, 78);
    }

    static bool Has(uint mask, MaskType type) => (mask & (1u << ((int)type - 1))) != 0;

    static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
