/*
 * Pins two uses of CompressCtrl: Compress writes files into numbered ".qj" archives, and
 * AddDirectory sorts a directory's files into size-limited groups, kept in compressDataMap under
 * the directory path. Each test builds its input in a temp folder of its own. Expected bytes come
 * from RawArchive as well as from a round trip through DeCompressCtrl, so a mistake shared by
 * writer and reader would still show.
 */
namespace Velstra.Tests.archive;

public class CompressCtrlTests
{
    [Fact]
    public void Written_entries_follow_the_byte_layout_and_unpack_back()
    {
        using var folder = new TempFolder();
        var a = folder.File("src/asset/a.rbnd", [9, 8, 7]);
        var b = folder.File("src/名.txt", []);

        // The limit of long.MaxValue is out of reach, so both files share archive 0. Entry names
        // are the file paths with the first argument cut off.
        var archives = CompressCtrl.Compress(folder.Root + "src/", [a, b], folder.Root + "out_", long.MaxValue);

        Assert.Equal([folder.Root + "out_0.qj"], archives);
        var expected = new RawArchive().Entry("asset/a.rbnd", [9, 8, 7]).Entry("名.txt", []).ToArray();
        Assert.Equal(expected, File.ReadAllBytes(archives[0]));
        DeCompressCtrl.DeCompressFromFile(archives[0], folder.Root + "data/");
        Assert.Equal([9, 8, 7], File.ReadAllBytes(folder.Root + "data/asset/a.rbnd"));
        Assert.True(File.Exists(folder.Root + "data/名.txt"));
    }

    /// <summary>
    /// Any entry reaches a limit of 1, as its two length fields alone take 8 bytes. The missing
    /// file uses up no number, so "b" lands in archive 1, and no empty archive follows the last
    /// one.
    /// </summary>
    [Fact]
    public void A_small_limit_puts_each_file_in_its_own_archive_numbered_from_0_and_skips_missing_files()
    {
        using var folder = new TempFolder();
        var files = new[] { folder.File("s/a", [1, 1]), folder.Root + "s/missing", folder.File("s/b", [2]), folder.File("s/c", [3]) };

        var archives = CompressCtrl.Compress(folder.Root + "s/", files, folder.Root + "p", 1);

        Assert.Equal(["p0.qj", "p1.qj", "p2.qj"], archives.Select(Path.GetFileName));
        Assert.Equal(new RawArchive().Entry("b", [2]).ToArray(), File.ReadAllBytes(archives[1]));
        Assert.Equal(3, Directory.GetFiles(folder.Root, "p*").Length);
    }

    [Fact]
    public void An_archive_closes_after_the_entry_that_reaches_the_limit()
    {
        using var folder = new TempFolder();
        // Each entry takes 8 + 1 + 10 = 19 bytes: the limit of 30 closes an archive after two entries.
        var files = Enumerable.Range(0, 5).Select(i => folder.File($"s/{i}", new byte[10])).ToArray();

        var archives = CompressCtrl.Compress(folder.Root + "s/", files, folder.Root + "p", 30);

        Assert.Equal([38L, 38L, 19L], archives.Select(path => new FileInfo(path).Length));
    }

    [Fact]
    public void The_writer_refuses_a_name_the_reader_would_reject()
    {
        using var folder = new TempFolder();
        var file = folder.File("s/a", [1]);

        // The file does not lie below "other/", so no valid relative entry name can be made for
        // it.
        Assert.Throws<ArgumentException>(() => CompressCtrl.Compress(folder.Root + "other/", [file], folder.Root + "p", 100));
    }

    [Fact]
    public void Groups_close_once_they_reach_10240_kib_and_skip_manifest_and_meta_files()
    {
        using var folder = new TempFolder();
        var dir = folder.Root + "asset";
        // Sizes count in whole KiB per file: the extra 1023 bytes are dropped, giving 6000 + 5000
        // = 11000. At 6000 the group is still open, so b.rbnd joins it and carries it past 10240.
        folder.File("asset/a.rbnd", new byte[6000 * 1024 + 1023]);
        folder.File("asset/b.rbnd", new byte[5000 * 1024]);
        folder.File("asset/b.rbnd.manifest", new byte[10]);
        folder.File("asset/c.meta", new byte[10]);
        folder.File("asset/d.rbnd", new byte[100]);
        folder.File("asset/sub/e.rbnd", new byte[100]);
        var ctrl = new CompressCtrl();

        ctrl.AddDirectory(dir);
        // Adding the same directory again must not list its files twice or add groups.
        ctrl.AddDirectory(dir);

        var groups = ctrl.compressDataMap[dir];
        Assert.Equal(["asset_0.qjzip", "asset_1.qjzip"], groups.Select(group => group.ab_name));
        Assert.Equal(11000f, groups[0].size);
        Assert.True(groups[0].is_full);
        Assert.Equal([dir + "/a.rbnd", dir + "/b.rbnd"], groups[0].files);
        // 100 bytes round down to 0 KiB, yet the file is still planned.
        Assert.Equal(0f, groups[1].files_info[dir + "/d.rbnd"]);
        Assert.Equal("asset_1.qjzip|asset|d", groups[1].GetInfoString());
    }

    [Fact]
    public void Planned_paths_replace_the_lower_case_application_data_folder_by_assets()
    {
        using var folder = new TempFolder();
        folder.File("game/assets/lua/x.luac", [1]);
        // The folder is given in mixed case while the scanned path is lower case, so the prefix
        // matches only after lower-casing.
        var ctrl = new CompressCtrl(folder.Root + "Game/ASSETS");

        ctrl.AddDirectory(folder.Root + "game/assets/lua");

        Assert.Equal("assets/lua/x.luac", ctrl.compressDataMap.Values.Single().Single().files.Single());
    }

    [Fact]
    public void A_group_made_without_arguments_is_named_default() => Assert.Equal("Default", new CompressData().ab_name);
}
