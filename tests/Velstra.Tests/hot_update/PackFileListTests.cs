/*
 * Pins the text format of the pack list, one "path|size" per line, in both directions: what Parse
 * accepts and refuses, and that Format's output reads back equal.
 */
namespace Velstra.Tests.hot_update;

public class PackFileListTests
{
    [Fact]
    public void Lines_give_archives_in_order_with_missing_sizes_as_0()
    {
        // Covers a carriage return left by CRLF text, a missing size, a blank line that yields no
        // entry, and surplus fields that are ignored.
        var entries = PackFileList.Parse(["pack/asset_0.qjzip|120\r", "pack/lua_0.qjzip", "", "pack/map_0.qjzip|7|extra|fields"]);

        Assert.Equal(
            [new("pack/asset_0.qjzip", 120), new("pack/lua_0.qjzip", 0), new("pack/map_0.qjzip", 7)],
            entries);
    }

    [Theory]
    [InlineData("a.qjzip|12kb", "line 2")]
    [InlineData("a.qjzip|-3", "line 2")]
    [InlineData("../a.qjzip|3", "line 2")]
    [InlineData("/abs/a.qjzip", "line 2")]
    public void Bad_line_is_an_error_naming_the_line(string line, string place)
    {
        // The good first line shows that the error counts lines from 1.
        var error = Assert.Throws<FormatException>(() => PackFileList.Parse(["ok.qjzip|1", line]));

        Assert.Contains(place, error.Message);
    }

    [Fact]
    public void Formatted_lines_parse_back()
    {
        PackFileListEntry[] entries = [new("pack/asset_0.qjzip", 10240), new("pack/lua_0.qjzip", 3)];

        Assert.Equal("pack/asset_0.qjzip|10240\npack/lua_0.qjzip|3\n", PackFileList.Format(entries));
        Assert.Equal(entries, PackFileList.Parse(PackFileList.Format(entries).Split('\n')));
    }
}
