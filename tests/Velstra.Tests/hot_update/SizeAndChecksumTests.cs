/*
 * Checks the two file measures in Util, the size in whole KiB and the MD5 text, on real files in a
 * temporary folder.
 */
using System.Text;

namespace Velstra.Tests.hot_update;

public class SizeAndChecksumTests
{
    /// <summary>
    /// Exact halves go to the even neighbour: 512 bytes are 0.5 and give 0, 1536 are 1.5 and give
    /// 2, 2560 are 2.5 and give 2, 3584 are 3.5 and give 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(511, 0)]
    [InlineData(512, 0)]
    [InlineData(513, 1)]
    [InlineData(1535, 1)]
    [InlineData(1536, 2)]
    [InlineData(2560, 2)]
    [InlineData(3584, 4)]
    [InlineData(10 * 1024 * 1024 + 512, 10240)]
    public void Size_is_kib_rounded_half_to_even(int bytes, int kib)
    {
        using var folder = new TempFolder();
        var path = folder.File("f.bin", new byte[bytes]);

        Assert.Equal(kib, Util.GetFileSize(path));
    }

    /// <summary>
    /// No exception is thrown, so a result of 0 does not tell a missing file from one of up to 512
    /// bytes.
    /// </summary>
    [Fact]
    public void A_missing_file_has_size_0() => Assert.Equal(0, Util.GetFileSize("/nonexistent/velstra/file"));

    [Fact]
    public void Checksum_is_lower_case_hex_md5_of_the_content()
    {
        using var folder = new TempFolder();

        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5file(folder.File("empty", [])));
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", Util.md5file(folder.File("fox", Encoding.ASCII.GetBytes("The quick brown fox jumps over the lazy dog"))));
    }
}
