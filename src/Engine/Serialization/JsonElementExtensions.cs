using System.Text.Json;

namespace Engine;

internal static class JsonElementExtensions
{
    /// <summary>Like <see cref="JsonElement.TryGetInt32"/>, but false (not an exception) for non-numbers.</summary>
    public static bool TryGetInt32Safe(this JsonElement json, out int value)
    {
        value = 0;
        return json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out value);
    }

    /// <summary>What kind of JSON value this is, for error texts.</summary>
    public static string Kind(this JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
