/*
 * Holds a two-part resource version and converts it to and from its big.small text.
 */
using System.Globalization;

namespace Velstra.Tools;

/// <summary>A resource version written as big + "." + small, as in "version.json" and <c>rollback</c>.</summary>
internal readonly record struct ReleaseVersion(int Big, int Small)
{
    public static ReleaseVersion Parse(string text, string what)
    {
        var parts = text.Split('.');
        // NumberStyles.None admits digits alone, so "-1.2", "1. 2" and "1." fail, as does a part
        // above 2147483647. The parts are separate integers: "1.10" has small version 10, not 1.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var big)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var small))
            return new ReleaseVersion(big, small);
        throw new ToolInputException($"{what} \"{text}\" is not a version written as big.small (for example 1.2)");
    }

    /// <summary>
    /// Replaces the record's generated text, "ReleaseVersion { Big = 1, Small = 2 }", with "1.2",
    /// which Parse reads back.
    /// </summary>
    public override string ToString() => Big.ToString(CultureInfo.InvariantCulture) + "." + Small.ToString(CultureInfo.InvariantCulture);
}
