/*
 * Checks how Util measures and hashes files and how it turns key|value lines into a dictionary.
 * xUnit builds a new instance per test case and calls Dispose after it, so a case starts with its
 * own TempFolder. FileOf supplies zero-filled files of an exact length for the size and digest
 * checks, while the parsing tests pass a map by ref and compare its whole content afterwards.
 */
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.script_api;

public sealed class UtilFileTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The length is part of the name, so two calls with the same length in one test rewrite the
    /// same file.
    /// </summary>
    string FileOf(int bytes)
    {
        var path = _folder.Combine($"f{bytes}.bin");
        File.WriteAllBytes(path, new byte[bytes]);
        return path;
    }

    /// <summary>
    /// The ties decide the rounding rule: 1,536 bytes are 1.5 KiB and go up to 2, 2,560 are 2.5 and
    /// go down to 2, and 3,584 are 3.5 and go up to 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1_535, 1)]
    [InlineData(1_536, 2)]
    [InlineData(2_560, 2)]
    [InlineData(3_584, 4)]
    public void File_sizes_are_KiB_rounded_half_to_even(int bytes, int kib) => Assert.Equal(kib, Util.GetFileSize(FileOf(bytes)));

    [Fact]
    public void A_missing_file_has_size_zero()
    {
        var missing = _folder.Combine("missing.bin");
        Assert.Equal(0, Util.GetFileSize(missing));
        Assert.True(Util.IsFileSizeEqual(missing, 0));
        Assert.False(Util.IsFileSizeEqual(missing, 1));
        Assert.True(Util.IsFileSizeEqual(missing, 1, 1));
        // The tolerance is inclusive: 5,120 bytes are 5 KiB, which is 2 away from 3 and passes,
        // but 3 away from 8 and fails.
        Assert.True(Util.IsFileSizeEqual(FileOf(5_120), 3, 2));
        Assert.False(Util.IsFileSizeEqual(FileOf(5_120), 8, 2));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_of_text_is_lower_case_hex_of_its_utf8_bytes(string text, string digest) => Assert.Equal(digest, Util.md5(text));

    [Fact]
    public void Md5_of_a_file_matches_the_digest_of_its_content()
    {
        var path = _folder.Combine("content.txt");
        // That is 4.8 million ASCII characters, and WriteAllText adds no byte order mark, so the
        // file holds exactly the bytes the text overload hashes.
        var content = string.Concat(Enumerable.Repeat("0123456789abcdef", 300_000));
        File.WriteAllText(path, content);
        Assert.Equal(Util.md5(content), Util.md5file(path));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5file(FileOf(0)));
    }

    [Fact]
    public void Md5_of_a_missing_or_unreadable_file_fails_with_the_cause()
    {
        var missing = Assert.Throws<IOException>(() => Util.md5file(_folder.Combine("nope.bin")));
        Assert.StartsWith("md5file() fail, error:", missing.Message);
        Assert.IsType<FileNotFoundException>(missing.InnerException);
        Assert.EndsWith(missing.InnerException!.Message, missing.Message);

        // .NET refuses to open a directory as a file with UnauthorizedAccessException, which gives
        // a second cause to wrap.
        var folderAsFile = Assert.Throws<IOException>(() => Util.md5file(_folder.Path));
        Assert.StartsWith("md5file() fail, error:", folderAsFile.Message);
        Assert.IsType<UnauthorizedAccessException>(folderAsFile.InnerException);
    }

    [Fact]
    public void ParseTxt_keeps_lines_with_a_key_and_drops_carriage_returns()
    {
        // The stale entry must be gone afterwards, so a parse replaces the map's content and does
        // not merge into it.
        var map = new Dictionary<string, string> { ["old"] = "entry" };
        Util.ParseTxt(["a|1\r", "|x"], ref map);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, map);

        // For a repeated key the later line wins, a line without a separator maps to an empty
        // value, and the empty line is dropped because its key is empty.
        Util.ParseTxt(["k|1|ignored", "k|2", "bare", ""], ref map);
        Assert.Equal(new Dictionary<string, string> { ["k"] = "2", ["bare"] = "" }, map);
    }

    [Fact]
    public void ParseTxt_reads_a_file_line_by_line()
    {
        var path = _folder.Combine("files.txt");
        File.WriteAllText(path, "one|10\r\ntwo|20\n|skip\n");
        var map = new Dictionary<string, string>();
        Util.ParseTxt(path, ref map);
        Assert.Equal(new Dictionary<string, string> { ["one"] = "10", ["two"] = "20" }, map);
    }
}
