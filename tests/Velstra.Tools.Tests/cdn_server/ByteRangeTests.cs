/*
 * Checks how ByteRange.Parse turns a Range header and a file length into an outcome and a start
 * with a length. Malformed, multiple or foreign ranges fall back to the whole file, while
 * well-formed ones starting past the end are unsatisfiable.
 */
namespace Velstra.Tools.Tests.cdn_server;

public class ByteRangeTests
{
    /// <summary>
    /// With 1000 bytes, "bytes=990-" leaves 1000 - 990 = 10 bytes, and "bytes=-5000" asks for more
    /// than there is and is clamped to all 1000.
    /// </summary>
    [Theory]
    [InlineData(null, "whole", 0, 1000)]
    [InlineData("bytes=0-9", "partial", 0, 10)]
    [InlineData("bytes=990-", "partial", 990, 10)]
    [InlineData("bytes=-10", "partial", 990, 10)]
    [InlineData("bytes=-5000", "partial", 0, 1000)]
    [InlineData("bytes=500-99999", "partial", 500, 500)]
    [InlineData("BYTES= 5-5", "partial", 5, 1)]
    [InlineData("bytes=1000-", "unsatisfiable", 0, 0)]
    [InlineData("bytes=1000-2000", "unsatisfiable", 0, 0)]
    [InlineData("bytes=-0", "unsatisfiable", 0, 0)]
    [InlineData("bytes=0-1,5-6", "whole", 0, 1000)]
    [InlineData("bytes=9-3", "whole", 0, 1000)]
    [InlineData("bytes=x-", "whole", 0, 1000)]
    [InlineData("items=0-9", "whole", 0, 1000)]
    [InlineData("bytes=0", "whole", 0, 1000)]
    public void Single_ranges_are_served_and_everything_else_gives_the_whole_file(string? header, string outcome, long start, long length)
    {
        var result = ByteRange.Parse(header, 1000, out var range);

        Assert.Equal(outcome, result switch
        {
            ByteRange.Outcome.Partial => "partial",
            ByteRange.Outcome.Unsatisfiable => "unsatisfiable",
            _ => "whole",
        });
        // An unsatisfiable result has no range to compare, so the zeros in those rows are not
        // checked.
        if (result != ByteRange.Outcome.Unsatisfiable)
            Assert.Equal((start, length), (range.Start, range.Length));
    }

    [Fact]
    public void No_range_of_an_empty_file_is_satisfiable() =>
        Assert.Equal(ByteRange.Outcome.Unsatisfiable, ByteRange.Parse("bytes=0-", 0, out _));
}
