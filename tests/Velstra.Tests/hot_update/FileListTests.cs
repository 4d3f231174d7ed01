/*
 * Checks how file lists are read, written and copied. Parse turns JSON into a map keyed by file
 * name, drops what it cannot use and reports it, which the tests count through ErrorLines on their
 * own thread. WriteFile, Serialize and Encode go the other way, and Snapshot fixes the state of a
 * map for encoding later. Versions in the data are neither read nor written: both directions give
 * 1.
 */
namespace Velstra.Tests.hot_update;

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

        // The repeated name keeps its first place in the order but takes the later checksum and
        // size, 33 and 4.
        Assert.Equal(["asset/a.rbnd", "lua/lua.luac"], map.Keys);
        var a = map["asset/a.rbnd"];
        Assert.Equal(("asset/a.rbnd", "33", 4, 1), (a._abName, a._md5, a._size, a._version));
    }

    /// <summary>
    /// Blank text and null count as an empty list and stay silent. The others are broken: no JSON,
    /// an object at the top, an array cut short, and a second array after the first.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" \n")]
    [InlineData("null")]
    [InlineData("not json")]
    [InlineData("""{"abName":"a"}""")]
    [InlineData("[{\"abName\":\"a\"")]
    [InlineData("""[{"abName":"a"}] []""")]
    public void Parse_of_text_that_is_no_list_gives_an_empty_map_and_one_error_line(string text)
    {
        using var errors = new ErrorLines();

        Assert.Empty(FileList.Parse(text));
        Assert.Equal(string.IsNullOrWhiteSpace(text) || text == "null" ? 0 : 1, errors.Lines.Count);
    }

    [Fact]
    public void Parse_skips_only_the_bad_entry_with_an_error_line_each_and_reads_whole_numbers_in_any_form()
    {
        using var errors = new ErrorLines();
        // Fifteen entries are bad and three are good. Names must be relative, without a step
        // upwards or a backslash; sizes must be whole, not negative and at most 2,147,483,647, so
        // huge.bin is one too large. An abName nested inside another value must not surface as an
        // entry of its own.
        var map = FileList.Parse("""
            [null, 7, {"md5":"x"}, {"abName":"../outside","md5":"x"}, {"abName":"/etc/passwd"},
             {"abName":"asset\\a.rbnd"}, {"abName":3},
             {"abName":"string.bin","size":"2"}, {"abName":"half.bin","size":2.5}, {"abName":"negative.bin","size":-1},
             {"abName":"huge.bin","size":2147483648}, {"abName":"null-size.bin","size":null}, {"abName":"md5.bin","md5":5},
             {"abName":{"abName":"inner.bin"},"x":{"abName":"inner2.bin"}}, {"abName":"deep.bin","md5":["m",{"abName":"inner3.bin"}],"size":{"a":[{"abName":"inner4.bin"}]}},
             {"abName":"ok.bin","version":null,"size":2.0,"extra":{"nested":[1,2]}},
             {"abName":"e.bin","size":2e3,"version":"x","md5":null},
             {"abName":"plain.bin","md5":"ab","size":4}]
            """);

        // 2.0 reads as 2 and 2e3 as 2000. A null or missing md5 becomes empty text, and an
        // unusable version does no harm, whereas a null size rejects the entry.
        Assert.Equal(
            [("ok.bin", "", 2), ("e.bin", "", 2000), ("plain.bin", "ab", 4)],
            map.Values.Select(e => (e._abName, e._md5, e._size)));
        Assert.Equal(15, errors.Lines.Count);
        Assert.Contains(errors.Lines, l => l.Contains("\"half.bin\"") && l.Contains("size"));
    }

    [Fact]
    public void Parse_of_bytes_reads_the_same_as_text_and_skips_a_byte_order_mark()
    {
        var text = """[{"abName":"asset/中文.rbnd","md5":"ab","size":12}]""";
        // The three leading bytes are the UTF-8 byte order mark, which is not part of the JSON.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes(text)).ToArray();

        var map = FileList.Parse(bytes);
        // Comparing the serialized form covers all written fields at once.
        Assert.Equal(FileList.Serialize(FileList.Parse(text).Values), FileList.Serialize(map.Values));
        Assert.Equal(["asset/中文.rbnd"], map.Keys);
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
        // Were the file overwritten in place without being shortened, the tail of this longer text
        // would remain behind the new list.
        File.WriteAllText(path, "old content that is longer than the new one ............................................");

        FileList.WriteFile(path, map);

        Assert.Equal(
            """[{"abName":"StreamingAssets","md5":"d41d8cd98f00b204e9800998ecf8427e","size":0,"version":1},{"abName":"asset/中文.rbnd","md5":"ab","size":12,"version":1}]""",
            File.ReadAllText(path));
        // No temporary file may be left beside the list.
        Assert.Equal(["upd_files.json"], Directory.GetFiles(folder.Root).Select(Path.GetFileName));
        Assert.Equal(map.Keys, FileList.ReadFile(path).Keys);
    }

    [Fact]
    public void A_snapshot_encodes_the_map_as_it_was_whatever_changes_after_it()
    {
        var map = new Dictionary<string, FileData>(StringComparer.Ordinal)
        {
            ["asset/a.rbnd"] = new("asset/a.rbnd", "11", 3, 1),
            ["asset/b.rbnd"] = new("asset/b.rbnd", "22", 4, 2),
        };
        // Encoded before the changes, this is the state the snapshot has to reproduce.
        var expected = FileList.Encode(map.Values);

        var snapshot = FileList.Snapshot(map);
        // Changing an entry in place is the hard case: a snapshot that copied only the dictionary
        // would still share this object and encode 99.
        map["asset/a.rbnd"]._md5 = "99";
        map.Remove("asset/b.rbnd");
        map["asset/c.rbnd"] = new("asset/c.rbnd", "33", 5, 1);

        Assert.Equal(expected, snapshot());
    }

    [Fact]
    public void Copied_file_data_is_independent_and_its_record_carries_version_1()
    {
        var original = new FileData("lua/lua.luac", "aa", 2, 3);
        var copy = new FileData(original) { _md5 = "bb" };

        Assert.Equal("aa", original._md5);
        // The copy keeps version 3 in memory; only the record made for writing turns it into 1.
        Assert.Equal(3, copy._version);
        var record = copy.ToJson();
        Assert.Equal(("lua/lua.luac", "bb", 2, 1), (record.abName, record.md5, record.size, record.version));
    }
}
