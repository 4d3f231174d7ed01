/*
 * Converts the values of one enumeration type to and from JSON, and passes them through unchanged
 * when a tree is copied.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Enumerations by member name ("A, B" for flags); numbers are read too.</summary>
internal sealed class EnumCodec(Type type) : ValueCodec
{
    public override bool CopiesByValue => true;

    public override object? Copy(object? value, TreeCopyContext context) => value;

    public override object? Read(JsonElement json, TreeReadContext context)
    {
        switch (json.ValueKind)
        {
            // Matching is case-sensitive; a string that does not parse falls to the plain string
            // case below.
            case JsonValueKind.String when Enum.TryParse(type, json.GetString(), ignoreCase: false, out var named):
                return named;
            case JsonValueKind.Number when json.TryGetInt64(out var number):
                // The number need not match a declared member; 1.5 fails TryGetInt64 and reaches
                // the default case.
                return Enum.ToObject(type, number);
            case JsonValueKind.String:
                throw context.Place.Error($"\"{json.GetString()}\" is not a value of {type.Name}");
            default:
                throw context.Place.Error($"expected a {type.Name} name, found {json.Kind()}");
        }
    }

    public override void Write(Utf8JsonWriter writer, object? value, TreeWriteContext context) =>
        writer.WriteStringValue(value!.ToString());
}
