/*
 * Pins down the pure conversion, text, random and byte-order helpers of Util with literal inputs
 * and results. The tests share no state and need neither a player nor a window. Many rows sit on a
 * boundary, such as a rounding half or a change in digit count, so a small change of rule shows up
 * as a failure.
 */
namespace Velstra.Tests.script_api;

public sealed class UtilConversionTests
{
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData("42", 42)]
    [InlineData(7L, 7)]
    public void Int_rounds_halves_to_even_and_parses_numeric_text(object value, int expected) =>
        Assert.Equal(expected, Util.Int(value));

    [Fact]
    public void Long_converts_to_64_bits() => Assert.Equal(5_000_000_000L, Util.Long("5000000000"));

    /// <summary>
    /// The value is narrowed to 32 bits before rounding, which decides near-halves: 1.005 becomes
    /// about 1.00499999 and gives 1, while 2.345 becomes about 2.34500003 and gives 2.35. The exact
    /// half 0.125 goes to the even 0.12.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(1.005, 1f)]
    [InlineData(2.345, 2.35f)]
    [InlineData(0.135, 0.14f)]
    [InlineData("3.14159", 3.14f)]
    [InlineData(-1.005, -1f)]
    public void Float_rounds_the_32_bit_value_to_two_decimals(object value, float expected) =>
        Assert.Equal(expected, Util.Float(value));

    /// <summary>
    /// Text without an underscore is returned whole, and a trailing underscore gives an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("ab_cd_123", "123")]
    [InlineData("abc", "abc")]
    [InlineData("abc_", "")]
    public void Uid_is_the_text_after_the_last_underscore(string uid, string expected) =>
        Assert.Equal(expected, Util.Uid(uid));

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "A")]
    [InlineData(26, "Z")]
    [InlineData(27, "")]
    [InlineData(-1, "")]
    public void GetLetter_names_1_to_26(int index, string expected) => Assert.Equal(expected, Util.GetLetter(index));

    [Fact]
    public void Random_text_alternates_letters_and_digits()
    {
        for (int i = 0; i < 200; i++)
        {
            var s = Util.GetRandomStr(5);
            Assert.Matches("^[A-Z][0-9][A-Z][0-9][A-Z]$", s);
            Assert.Matches("^[A-Z]{4}$", Util.GetLetters(4));
        }
        Assert.Equal("", Util.GetRandomStr(0));
    }

    [Fact]
    public void Random_int_stays_below_the_maximum()
    {
        // The upper bound is exclusive. With 500 draws over three values, missing one by chance is
        // practically impossible.
        var seen = Enumerable.Range(0, 500).Select(_ => Util.Random(3, 6)).Distinct().Order();
        Assert.Equal([3, 4, 5], seen);
    }

    /// <summary>
    /// Ids of five and six digits keep two leading digits and eight-digit ids keep three; the
    /// seven-digit rows give an empty string and 999 gives "0".
    /// </summary>
    [Theory]
    [InlineData(999, "0")]
    [InlineData(12_345, "12")]
    [InlineData(99_999, "99")]
    [InlineData(100_000, "10")]
    [InlineData(123_456, "12")]
    [InlineData(1_000_000, "")]
    [InlineData(1_234_567, "")]
    [InlineData(9_999_999, "")]
    [InlineData(10_000_000, "100")]
    [InlineData(12_345_678, "123")]
    public void GetGoodsAssetBundleName_keeps_the_prefix_by_id_length(int id, string expected) =>
        Assert.Equal(expected, Util.GetGoodsAssetBundleName(id));

    [Fact]
    public void Byte_swaps_reverse_every_byte()
    {
        Assert.Equal((ushort)0x3412, Util.SwapUInt16(0x1234));
        Assert.Equal(unchecked((short)0xFEFF), Util.SwapInt16(unchecked((short)0xFFFE)));
        Assert.Equal(0x78563412u, Util.ReverseBytes(0x12345678u));
        Assert.Equal(0x78563412, Util.SwapInt32(0x12345678));
        Assert.Equal(0x0807060504030201UL, Util.SwapUInt64(0x0102030405060708UL));
        // Swapping twice must restore the value, including its sign.
        Assert.Equal(-2L, Util.SwapInt64(Util.SwapInt64(-2L)));
    }

    /// <summary>
    /// The rows fit division by 20: 39 / 20 = 1.95 gives 1, and -39 gives -1 where flooring would
    /// give -2.
    /// </summary>
    [Theory]
    [InlineData(39, 1)]
    [InlineData(40, 2)]
    [InlineData(-39, -1)]
    public void Map_units_truncate_toward_zero(int x, int cell)
    {
        Assert.Equal(cell, Util.ChangeMaskPerUnit(x));
        // The fraction moves the value away from zero, to 39.9 or -39.9, and must not change the
        // cell.
        Assert.Equal(cell, Util.ChangeMaskPerUnit(x + (x < 0 ? -0.9f : 0.9f)));
    }
}
