using System.Globalization;

namespace Engine;

/// <summary>The numbers of the picture tag &lt;quad size=… width=… /&gt;, shared by the text generator and picture texts.</summary>
public static class QuadTag
{
    /// <summary>
    /// Plain ("24", "1.5") or a percentage ("150%") of <paramref name="whole"/>: the font size for a size, 1 for a
    /// width. Null when it is neither.
    /// </summary>
    public static float? ParseNumber(ReadOnlySpan<char> value, float whole)
    {
        bool percent = value.Length > 0 && value[^1] == '%';
        if (percent) value = value[..^1];
        if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float v)) return null;
        return percent ? v / 100f * whole : v;
    }
}
