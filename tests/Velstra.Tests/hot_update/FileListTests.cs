namespace Velstra.Tests;

public class FileListTests
{
    [Fact]
    public void Parse_keeps_the_last_entry_of_a_name_and_ignores_versions()
    {
        var map = FileList.Parse("""
            [{"abName":"asset/a.rbnd","md5":"11","size":3,"version":7},
             {"abName":"lua/lua.luac","md5":"22","size":1},
             {"abName":"asset/a.rbnd","md5":"33","size":4,"version":9}]
            """);

        Assert.Equal(["asset/a.rbnd", "lua/lua.luac"], map.Keys);
        var a = map["asset/a.rbnd"];
        Assert.Equal(("asset/a.rbnd", "33", 4, 1), (a._abName, a._md5, a._size, a._version));
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("not json")]
    [InlineData("""{"abName":"a"}""")]
    [InlineData("""[{"abName":"a","size":"big"}]""")]
    [InlineData("[{\"abName\":\"a\"")]
    public void Parse_of_text_that_is_no_list_gives_an_empty_map_and_one_error_line(string text)
    {
        using var errors = new ErrorLines();

        Assert.Empty(FileList.Parse(text));
        Assert.Equal(text is "" or "null" ? 0 : 1, errors.Lines.Count);
    }

    [Fact]
    public void Parse_skips_entries_without_a_name_or_with_a_name_that_leaves_the_data_path()
    {
        using var errors = new ErrorLines();
        var map = FileList.Parse("""
            [null, {"md5":"x"}, {"abName":"../outside","md5":"x"}, {"abName":"/etc/passwd"},
             {"abName":"asset\\a.rbnd"}, {"abName":"asset/ok.rbnd"}]
            """);

        var ok = Assert.Single(map.Values);
        Assert.Equal(("asset/ok.rbnd", ""), (ok._abName, ok._md5));
        Assert.Equal(3, errors.Lines.Count);
    }

    [Fact]
    public void Written_list_is_one_compact_array_with_version_1_and_reads_back()
    {
        using var folder = new TempFolder();
        var map = new Dictionary<string, FileData>
        {
            ["StreamingAssets"] = new("StreamingAssets", "d41d8cd98f00b204e9800998ecf8427e", 0, 5),
            ["asset/中文.rbnd"] = new("asset/中文.rbnd", "ab", 12, 1),
        };
        var path = folder.Root + "upd_files.json";
        File.WriteAllText(path, "old content that is longer than the new one ............................................");

        FileList.WriteFile(path, map);

        Assert.Equal(
            """[{"abName":"StreamingAssets","md5":"d41d8cd98f00b204e9800998ecf8427e","size":0,"version":1},{"abName":"asset/中文.rbnd","md5":"ab","size":12,"version":1}]""",
            File.ReadAllText(path));
        Assert.Equal(["upd_files.json"], Directory.GetFiles(folder.Root).Select(Path.GetFileName));
        Assert.Equal(map.Keys, FileList.ReadFile(path).Keys);
    }

    [Fact]
    public void Copied_file_data_is_independent_and_its_record_carries_version_1()
    {
        var original = new FileData("lua/lua.luac", "aa", 2, 3);
        var copy = new FileData(original) { _md5 = "bb" };

        Assert.Equal("aa", original._md5);
        Assert.Equal(3, copy._version);
        var record = copy.ToJson();
        Assert.Equal(("lua/lua.luac", "bb", 2, 1), (record.abName, record.md5, record.size, record.version));
    }
}
