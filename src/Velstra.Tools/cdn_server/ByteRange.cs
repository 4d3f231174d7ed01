/*
 * Works out which bytes of a file answer a request. Parse reads the header into an outcome and a
 * range cut to the file's length. Check the outcome first: on Unsatisfiable the range still covers
 * the whole file.
 */
using System.Globalization;

namespace Velstra.Tools;

/// <summary>
/// The single byte range of a "Range" request header against a file length. Anything but one well-formed
/// "bytes=" range (several ranges, other units, bad syntax) is ignored, which lets the whole file be sent.
/// </summary>
internal readonly record struct ByteRange(long Start, long Length)
{
    public enum Outcome
    {
        WholeFile,
        Partial,
        Unsatisfiable,
    }

    /// <summary>
    /// Inclusive: start 0 and length 100 give 99.
    /// </summary>
    public long End => Start + Length - 1;

    public static Outcome Parse(string? header, long fileLength, out ByteRange range)
    {
        range = new ByteRange(0, fileLength);
        if (header is null || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            return Outcome.WholeFile;
        var rangeSet = header.AsSpan(6).Trim();
        var dash = rangeSet.IndexOf('-');
        if (dash < 0 || rangeSet.Contains(','))
            return Outcome.WholeFile;
        var first = rangeSet[..dash].Trim();
        var last = rangeSet[(dash + 1)..].Trim();

        if (first.IsEmpty)
        {
            if (!TryNumber(last, out var suffix))
                return Outcome.WholeFile;
            if (suffix == 0 || fileLength == 0)
                return Outcome.Unsatisfiable;
            // A suffix counts from the end: "bytes=-500" of 1000 bytes starts at 500, and of 200
            // bytes takes all 200.
            var take = Math.Min(suffix, fileLength);
            range = new ByteRange(fileLength - take, take);
            return Outcome.Partial;
        }
        if (!TryNumber(first, out var start))
            return Outcome.WholeFile;
        var end = fileLength - 1;
        if (!last.IsEmpty)
        {
            // Compared before the cut below, so a reversed range such as "5-2" is ignored as
            // malformed.
            if (!TryNumber(last, out end) || end < start)
                return Outcome.WholeFile;
            // "bytes=900-2000" of 1000 bytes ends at 999, which gives length 100.
            end = Math.Min(end, fileLength - 1);
        }
        if (start >= fileLength)
            return Outcome.Unsatisfiable;
        range = new ByteRange(start, end - start + 1);
        return Outcome.Partial;
    }

    /// <summary>
    /// Accepts digits only; a sign, an empty text or a number too large for long fails.
    /// </summary>
    private static bool TryNumber(ReadOnlySpan<char> text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
