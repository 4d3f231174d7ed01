using SkiaSharp;

namespace Velstra.Tools;

/// <summary>Turns a mask picture (one pixel per cell, top row = the map's highest row) into a map file.</summary>
internal static class MaskPicture
{
    /// <summary>Largest picture side, as the map file's grid limit allows.</summary>
    const int MaxSide = 4096;

    /// <summary>The map file of the picture; with <paramref name="piecesFolder"/> also its painted picture pieces there.</summary>
    public static byte[] ToMapFile(string picturePath, int pieceSize, int refSceneId, string? piecesFolder = null)
    {
        if (pieceSize < 1) throw new ToolInputException($"--piece {pieceSize} must be at least 1 map pixel");
        if (!File.Exists(picturePath)) throw new ToolInputException($"mask picture \"{picturePath}\" does not exist");
        // The header's size is checked before decoding: a small file may claim gigabytes of pixels.
        using var codec = SKCodec.Create(picturePath) ?? throw new ToolInputException($"\"{picturePath}\" is not a picture");
        int width = codec.Info.Width, height = codec.Info.Height;
        if (width > MaxSide || height > MaxSide)
            throw new ToolInputException($"\"{picturePath}\" is {width}x{height} pixels; a map has at most {MaxSide} cells a side");
        using var bitmap = Decode(codec, picturePath);

        var masks = new uint[width * height];
        for (int py = 0; py < height; py++)
        {
            int row = height - 1 - py;
            for (int x = 0; x < width; x++)
            {
                var c = bitmap.GetPixel(x, py);
                uint rgb = c.Alpha == 0 ? 0 : (uint)(c.Red << 16 | c.Green << 8 | c.Blue);
                masks[row * width + x] = MaskLegend.MaskOf(rgb)
                    ?? throw new ToolInputException($"\"{picturePath}\": pixel ({x}, {py}) has the colour #{rgb:X6}, which names no mask (docs/maps.md lists the colours)");
            }
        }
        int pixelsWidth = width * AppConst.MaskPerUnit, pixelsHeight = height * AppConst.MaskPerUnit;
        var picture = new MapFileWriter.Picture(
            Pieces(pixelsWidth, pieceSize), Pieces(pixelsHeight, pieceSize), pixelsWidth, pixelsHeight, pieceSize);
        if (piecesFolder is not null)
        {
            if (pieceSize > MaxPaintedPiece)
                throw new ToolInputException($"--piece {pieceSize} is too large to paint: --pieces takes pieces of at most {MaxPaintedPiece} map pixels");
            long files = (long)picture.SplitMapsWidth * picture.SplitMapsHeight;
            if (files > MaxPaintedPieces)
                throw new ToolInputException($"--piece {pieceSize} cuts the picture into {files} pieces; --pieces writes at most {MaxPaintedPieces} files, so take a larger --piece");
            MapPicturePieces.Write(masks, width, height, pieceSize, Pieces(pixelsWidth, pieceSize), Pieces(pixelsHeight, pieceSize), piecesFolder);
        }
        return MapFileWriter.Write(width, height, masks, picture, refSceneId);
    }

    /// <summary>Largest piece the painter draws: one piece is one bitmap in memory.</summary>
    const int MaxPaintedPiece = 4096;

    /// <summary>Most pieces the painter writes: each is a file of its own.</summary>
    const int MaxPaintedPieces = 10_000;

    // A cut file decodes "incompletely" with the missing rows left blank, which would read as walkable cells.
    static SKBitmap Decode(SKCodec codec, string picturePath)
    {
        var bitmap = new SKBitmap(new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result == SKCodecResult.Success) return bitmap;
        bitmap.Dispose();
        throw new ToolInputException($"\"{picturePath}\" could not be decoded whole ({result})");
    }

    static int Pieces(int pixels, int pieceSize) => (int)((pixels + (long)pieceSize - 1) / pieceSize);
}
