/*
 * Runs the map command on small PNG masks that Picture paints pixel by pixel into a temporary
 * folder. The first test follows a mask the whole way: the map file is written below
 * src/mapasset/7, the bundles command packs it, and MapManager loads it from the bundle. The
 * others read the map file's bytes directly, or hand over bad pictures and options and check the
 * exit code, the message and that nothing was written.
 */
using Engine;
using SkiaSharp;

namespace Velstra.Tools.Tests.maps;

public sealed class MapCommandTests
{
    /// <summary>
    /// The array is indexed row first, so its second dimension is the width; this lets a test lay
    /// out the literal the way the picture looks. Unpremultiplied alpha keeps the colour channels
    /// as given.
    /// </summary>
    static void Picture(string path, SKColor[,] pixels)
    {
        using var bitmap = new SKBitmap(pixels.GetLength(1), pixels.GetLength(0), SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (int y = 0; y < pixels.GetLength(0); y++)
            for (int x = 0; x < pixels.GetLength(1); x++)
                bitmap.SetPixel(x, y, pixels[y, x]);
        using var file = File.Create(path);
        bitmap.Encode(file, SKEncodedImageFormat.Png, 100);
    }

    [Fact]
    public void A_mask_picture_becomes_a_map_file_that_bundles_carry_to_the_map_manager()
    {
        using var scratch = new TempFolder();
        var png = scratch.Combine("mask.png");
        Picture(png, new[,]
        {
            { SKColors.White, new SKColor(0xFF, 0xFF, 0x00), SKColors.Black },
            { new SKColor(0xFF, 0x80, 0x00), SKColors.Transparent, SKColors.White },
        });
        var mapFile = scratch.Combine("src/mapasset/7/map.bytes");
        var run = ToolRun.Of("map", png, "--out", mapFile, "--piece", "40", "--ref-scene", "3");
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Equal(0, ToolRun.Of("bundles", scratch.Combine("src"), "--out", scratch.Combine("content")).ExitCode);

        using var player = new HeadlessPlayer();
        // The folder name 7 becomes the bundle's name, and map.bytes becomes the asset "map"
        // inside it. The finally block unloads the bundle before the player is disposed.
        var bundle = AssetBundle.LoadFromFile(scratch.Combine("content/mapasset/7.rbnd"))!;
        try
        {
            var map = new GameObject("map").AddComponent<MapManager>();
            map.Load(7, bundle.LoadAsset<TextAsset>("map")!);
            Assert.True(map.mapLoaded);
            // The picture's top row is the map's highest row.
            Assert.Equal([513u, 0u, 1u, 1u, 33u, 0u], Enumerable.Range(0, 6).Select(i => map.GetMask(i / 3, i % 3)));
            // A cell is 20 map pixels wide, so 3 by 2 cells make 60 by 40 pixels. With a piece
            // edge of 40 that takes two pieces across, the second only half filled, and one down.
            Assert.Equal((2, 1, 60, 40, 40, 3),
                (map.SplitMapsWidth, map.SplitMapsHeight, map.MapPixelsWidth, map.MapPixelsHeight, map.SplitMapSize, map.refSceneId));
        }
        finally { bundle.Unload(true); }
    }

    /// <summary>
    /// Three cells are 60 map pixels across: an edge of 40 needs 2 pieces, and 60 fits exactly in
    /// 1. The last row is the largest int, where rounding up as (60 + piece - 1) / piece would
    /// overflow in int arithmetic.
    /// </summary>
    [Theory]
    [InlineData("40", 2)]
    [InlineData("60", 1)]
    [InlineData("2147483647", 1)]
    public void The_pieces_cover_the_picture_whatever_the_piece_edge(string piece, int across)
    {
        using var scratch = new TempFolder();
        var png = scratch.Combine("mask.png");
        Picture(png, new[,] { { SKColors.White, SKColors.White, SKColors.White } });
        var mapFile = scratch.Combine("map.bytes");
        Assert.Equal(0, ToolRun.Of("map", png, "--out", mapFile, "--piece", piece).ExitCode);

        // The piece counts follow the 36-byte header and the three cells' masks.
        var file = File.ReadAllBytes(mapFile);
        // 36 header bytes plus 3 masks of 4 bytes put the count across at offset 48 and the count
        // down at 52.
        Assert.Equal((across, 1), (BitConverter.ToInt32(file, 48), BitConverter.ToInt32(file, 52)));
    }

    [Fact]
    public void A_colour_outside_the_legend_is_an_input_error_naming_the_pixel()
    {
        using var scratch = new TempFolder();
        var png = scratch.Combine("mask.png");
        Picture(png, new[,] { { SKColors.White, new SKColor(0x12, 0x34, 0x56) } });
        var run = ToolRun.Of("map", png, "--out", scratch.Combine("map.bytes"));
        Assert.Equal(ToolsCli.InputError, run.ExitCode);
        // The position is given as x, then y, counted from 0, so the second pixel of the top row
        // is (1, 0).
        Assert.Contains("pixel (1, 0) has the colour #123456", run.Error);
        Assert.False(File.Exists(scratch.Combine("map.bytes")));
    }

    [Theory]
    [InlineData("/")]
    [InlineData("folder/")]
    [InlineData("folder")]
    [InlineData("mask.png")]
    public void An_out_that_names_a_folder_or_the_mask_is_an_input_error(string output)
    {
        using var scratch = new TempFolder();
        var png = scratch.Combine("mask.png");
        Picture(png, new[,] { { SKColors.White } });
        Directory.CreateDirectory(scratch.Combine("folder"));
        // A bare "/" is passed on as it stands, since it has to mean the root folder and not a
        // path inside the scratch folder.
        var target = output == "/" ? output : scratch.Combine(output);
        var run = ToolRun.Of("map", png, "--out", target);
        Assert.Equal(ToolsCli.InputError, run.ExitCode);
        Assert.Contains("--out", run.Error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(scratch.Combine("folder")));
        // Decode returns null for data it cannot read, so this shows that the mask was not
        // overwritten by the output.
        Assert.NotNull(SKBitmap.Decode(png));
    }

    [Fact]
    public void A_picture_too_large_for_a_map_is_an_input_error_before_it_is_decoded()
    {
        using var scratch = new TempFolder();
        var png = scratch.Combine("huge.png");
        Picture(png, new[,] { { SKColors.White } });
        // The header claims 40000 × 40000 pixels: decoding it would need gigabytes.
        var bytes = File.ReadAllBytes(png);
        // In a PNG the 8-byte signature is followed by the header chunk's length at 8 and its type
        // at 12; the width is at 16 and the height at 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), 40_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), 40_000);
        // The chunk's checksum covers its type and 13 data bytes, 17 in all from offset 12, and is
        // stored at 29. Left stale, it could get the file rejected as damaged before its size is
        // considered.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(29), Crc32(bytes.AsSpan(12, 17)));
        File.WriteAllBytes(png, bytes);

        var run = ToolRun.Of("map", png, "--out", scratch.Combine("map.bytes"));

        Assert.Equal(ToolsCli.InputError, run.ExitCode);
        Assert.Contains("40000x40000", run.Error);
    }

    [Fact]
    public void A_picture_cut_short_is_an_input_error_not_a_map_with_blank_rows()
    {
        using var scratch = new TempFolder();
        var png = scratch.Combine("mask.png");
        var pixels = new SKColor[64, 64];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                pixels[y, x] = (x * 7 + y * 13) % 3 == 0 ? SKColors.Black : SKColors.White;
        Picture(png, pixels);
        var bytes = File.ReadAllBytes(png);
        // The header at the front survives the cut, so the size still reads as 64 by 64 and the
        // loss shows only once the pixels are decoded.
        File.WriteAllBytes(png, bytes[..(bytes.Length / 2)]);

        var run = ToolRun.Of("map", png, "--out", scratch.Combine("map.bytes"));

        Assert.Equal(ToolsCli.InputError, run.ExitCode);
        Assert.Contains("could not be decoded whole", run.Error);
        Assert.False(File.Exists(scratch.Combine("map.bytes")));
    }

    [Fact]
    public void Pieces_that_would_make_more_files_than_the_painter_writes_are_an_input_error()
    {
        using var scratch = new TempFolder();
        var png = scratch.Combine("mask.png");
        // Unset elements are fully transparent, a colour the legend accepts, so the picture itself
        // gives no cause for an error.
        Picture(png, new SKColor[10, 10]);
        // 10 cells of 20 map pixels a side, in pieces of one pixel: 40,000 files.
        var run = ToolRun.Of("map", png, "--out", scratch.Combine("map.bytes"), "--piece", "1", "--pieces", scratch.Combine("pieces"));

        Assert.Equal(ToolsCli.InputError, run.ExitCode);
        Assert.Contains("40000 pieces", run.Error);
        Assert.False(Directory.Exists(scratch.Combine("pieces")) && Directory.EnumerateFiles(scratch.Combine("pieces")).Any());
    }

    /// <summary>
    /// CRC-32 as PNG defines it: start from all ones, take each byte lowest bit first, and invert
    /// at the end. Empty data gives 0.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
