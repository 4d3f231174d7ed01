/*
 * Pins how ColorUtility reads HTML colour texts and writes colours back as hex digits without the
 * leading #.
 */
namespace Engine.Tests.Math;

public sealed class ColorUtilityTests
{
    /// <summary>
    /// The short forms double each digit: #F808 reads as FF, FF, 00, 88, so its alpha is 136.
    /// Without alpha digits the alpha is 255.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800080", 255, 128, 0, 128)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#F808", 255, 136, 0, 136)]
    [InlineData("Orange", 255, 165, 0, 255)]
    public void Html_texts_parse_in_their_four_hex_forms_and_by_name(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(text, out Color c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
    }

    [Theory]
    [InlineData("FF8000")]
    [InlineData("#FF8000A")]
    [InlineData("#GG0000")]
    [InlineData("#FF800")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_fails_and_gives_opaque_black(string? text)
    {
        Assert.False(ColorUtility.TryParseHtmlString(text, out Color c));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), c);
    }

    [Fact]
    public void Colours_write_as_upper_case_hex_rounding_halves_to_even_and_clamping()
    {
        // 0.5 × 255 is 127.5, which rounds to the even 128, hex 80. The RGB form drops the alpha
        // of 0.2.
        Assert.Equal("FF8000", ColorUtility.ToHtmlStringRGB(new Color(1f, 0.5f, 0f, 0.2f)));
        Assert.Equal("00FF0080", ColorUtility.ToHtmlStringRGBA(new Color(-1f, 2f, 0f, 0.5f)));
    }
}
