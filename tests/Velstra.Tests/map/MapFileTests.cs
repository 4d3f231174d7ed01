/*
 * Loads map files built in memory into a MapManager and checks the grid, the picture fields and
 * the optional reference scene id. Grid.File or MapFileWriter makes the bytes, and some tests then
 * overwrite header fields or cut the end off. Each test creates its HeadlessPlayer before calling
 * Loaded, which adds a component to a new game object.
 */
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.map;

[Collection(ProcessStateCollection.Name)]
public sealed class MapFileTests
{
    static readonly string[] Rows = ["..#", "j.."];

    static MapManager Loaded(byte[] file)
    {
        var map = new Engine.GameObject("map").AddComponent<MapManager>();
        map.Load(file);
        return map;
    }

    [Fact]
    public void A_map_file_fills_the_grid_and_the_picture_fields()
    {
        using var player = new Engine.HeadlessPlayer();
        var map = Loaded(Grid.File(Rows, refSceneId: 42));
        Assert.True(map.mapLoaded);
        Assert.Equal((3, 2, 2, 1, 120, 40, 512, 42),
            (map.MasksWidth, map.MasksHeight, map.SplitMapsWidth, map.SplitMapsHeight, map.MapPixelsWidth, map.MapPixelsHeight, map.SplitMapSize, map.refSceneId));
        // GetMask takes the row first, then the column; 33 is the jump cell, 1 | 32.
        Assert.Equal([1u, 1u, 0u, 33u, 1u, 1u], Enumerable.Range(0, 6).Select(i => map.GetMask(i / 3, i % 3)));
        Assert.Equal((2.56f, 5.12f), map.SplitMapOffsets);
        // Column 3 of row 0 would compute to id 3, the jump cell of the next row, so the 0 shows
        // that columns are checked on their own.
        Assert.Equal(0u, map.GetMask(0, 3));
        Assert.Equal(0u, map.GetMask(-1, 0));
    }

    /// <summary>
    /// A refSceneId of null leaves the last four bytes out, and the id then reads as 0. Moving the
    /// table to 100 must not change what is read.
    /// </summary>
    public static TheoryData<string, byte[], int> ReferenceIds => new()
    {
        { "exactly 60 + 4 × entries bytes", Grid.File(Rows, refSceneId: 9), 9 },
        { "4 bytes shorter", Grid.File(Rows, refSceneId: null), 0 },
        { "table at 100, with the id", Grid.File(Rows, refSceneId: 9, tableOffset: 100), 9 },
        { "table at 100, without it", Grid.File(Rows, refSceneId: null, tableOffset: 100), 0 },
    };

    [Theory]
    [MemberData(nameof(ReferenceIds))]
    public void The_reference_scene_id_is_read_when_its_bytes_follow_the_trailer(string layout, byte[] file, int expected)
    {
        using var player = new Engine.HeadlessPlayer();
        var map = Loaded(file);
        Assert.True(map.mapLoaded, layout);
        Assert.Equal(expected, map.refSceneId);
        Assert.Equal(33u, map.GetMask(1, 0));
        Assert.Equal(512, map.SplitMapSize);
    }

    [Fact]
    public void A_short_table_leaves_the_rest_blocked_and_a_long_one_is_cut_with_a_warning()
    {
        using var player = new Engine.HeadlessPlayer();
        using var log = new LogCapture();
        // Fills all eight cells first, so the zeros expected after the short table show that old
        // masks do not linger.
        var map = Loaded(Grid.File(["....", "...."]));
        var picture = new MapFileWriter.Picture(1, 1, 80, 40, 256);
        map.Load(MapFileWriter.Write(4, 2, [5, 5, 5], picture));
        Assert.Equal([5u, 5u, 5u, 0u, 0u, 0u, 0u, 0u], Enumerable.Range(0, 8).Select(i => map.GetMask(i / 4, i % 4)));
        Assert.Equal(256, map.SplitMapSize);
        Assert.Empty(log.Warnings);

        // Only two of the four entries fit, yet the trailer is still found behind all four, as the
        // split size and the id show.
        map.Load(MapFileWriter.Write(2, 1, [7, 8, 9, 10], picture, refSceneId: 3));
        Assert.Equal([7u, 8u], new[] { map.GetMask(0, 0), map.GetMask(0, 1) });
        Assert.Equal((256, 3), (map.SplitMapSize, map.refSceneId));
        Assert.Contains(log.Warnings, w => w.Contains("4 entries for 2 cells"));
    }

    [Fact]
    public void Broken_files_are_errors_and_foreign_files_change_nothing()
    {
        using var player = new Engine.HeadlessPlayer();
        var map = Loaded(Grid.File(Rows, refSceneId: 1));
        var file = Grid.File(Rows);

        var foreign = (byte[])file.Clone();
        foreign[0] = 0;
        // Ignored without an exception. The id tells: it stays 1, whereas this file carries 0.
        map.Load(foreign);
        var flagged = (byte[])file.Clone();
        flagged[24] = 1;
        map.Load(flagged);
        Assert.Equal((1, 33u), (map.refSceneId, map.GetMask(1, 0)));

        var huge = (byte[])file.Clone();
        // Bytes 16 and 20 hold the width and height; their product, 10,000,000,000, does not even
        // fit in an int.
        BitConverter.TryWriteBytes(huge.AsSpan(16), 100_000);
        BitConverter.TryWriteBytes(huge.AsSpan(20), 100_000);
        Assert.Contains("over the limit", Assert.Throws<InvalidDataException>(() => map.Load(huge)).Message);
        // A foreign format is ignored before its declared grid is judged.
        huge[24] = 1;
        map.Load(huge);
        Assert.Equal(33u, map.GetMask(1, 0));
        var tableBeyond = (byte[])file.Clone();
        BitConverter.TryWriteBytes(tableBeyond.AsSpan(32), 1_000_000);
        Assert.Throws<EndOfStreamException>(() => map.Load(tableBeyond));
        Assert.Equal(33u, map.GetMask(1, 0));

        // Cleared by hand because the first load set it; a load that throws must not set it again.
        map.mapLoaded = false;
        // Losing four bytes would only drop the optional id; eight also cut into the trailer.
        Assert.Throws<EndOfStreamException>(() => map.Load(file[..^8]));
        Assert.False(map.mapLoaded);
    }
}
