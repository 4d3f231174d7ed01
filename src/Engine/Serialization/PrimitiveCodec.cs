/*
 * Converts booleans, strings, integers and floating-point numbers between JSON and boxed .NET
 * values, with one instance serving one TypeCode. Read goes by the stored code, because the box it
 * returns must have exactly the member's type, whereas Write goes by the runtime type of the
 * value. A number that does not fit the target type becomes an error at the current place instead
 * of wrapping round.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Booleans, numbers and strings. Non-finite floating-point values are written as "NaN", "Infinity", "-Infinity".</summary>
internal sealed class PrimitiveCodec : ValueCodec
{
    readonly TypeCode _code;

    PrimitiveCodec(TypeCode code) => _code = code;

    /// <summary>
    /// Returns null for a type this codec does not handle. Enums need their own test because
    /// GetTypeCode gives the code of their underlying integer type.
    /// </summary>
    public static PrimitiveCodec? For(Type type)
    {
        var code = Type.GetTypeCode(type);
        return type.IsEnum || code is TypeCode.Object or TypeCode.Empty or TypeCode.DBNull or TypeCode.Char or TypeCode.DateTime or TypeCode.Decimal
            ? null
            : new PrimitiveCodec(code);
    }

    /// <summary>
    /// Strings are immutable, so sharing the reference is as good as copying.
    /// </summary>
    public override bool CopiesByValue => true;

    public override object? Copy(object? value, TreeCopyContext context) => value;

    public override object? Read(JsonElement json, TreeReadContext context)
    {
        var place = context.Place;
        switch (_code)
        {
            case TypeCode.Boolean:
                return json.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw place.Error($"expected a boolean, found {json.Kind()}"),
                };
            case TypeCode.String:
                return json.ValueKind switch
                {
                    JsonValueKind.String => json.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw place.Error($"expected a string, found {json.Kind()}"),
                };
            case TypeCode.Single:
            case TypeCode.Double:
                return ReadFloat(json, place);
            default:
                return ReadInteger(json, place);
        }
    }

    object ReadFloat(JsonElement json, DocumentPlace place)
    {
        double value = json.ValueKind switch
        {
            JsonValueKind.Number => json.GetDouble(),
            JsonValueKind.String => json.GetString() switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                var text => throw place.Error($"expected a number, found the string \"{text}\""),
            },
            _ => throw place.Error($"expected a number, found {json.Kind()}"),
        };
        if (_code == TypeCode.Double) return value;
        var single = (float)value;
        // Catches finite numbers that turn infinite when narrowed: 1e39 fits a double but not a
        // float, so it is refused. The string "Infinity" is already infinite as a double and
        // passes.
        if (float.IsInfinity(single) && double.IsFinite(value)) throw place.Error($"{value} is out of range for a single-precision number");
        return single;
    }

    object ReadInteger(JsonElement json, DocumentPlace place)
    {
        if (json.ValueKind != JsonValueKind.Number) throw place.Error($"expected an integer, found {json.Kind()}");
        // Unsigned 64-bit values take their own path, since those above 9223372036854775807 would
        // fail TryGetInt64.
        if (_code == TypeCode.UInt64)
            return json.TryGetUInt64(out var big) ? big : throw OutOfRange(json, place);
        // Fails for a fraction such as 1.5 as well as for a number beyond 64 bits.
        if (!json.TryGetInt64(out var value)) throw OutOfRange(json, place);
        try
        {
            // The cast to object in the first arm keeps each result boxed in its own type; without
            // it the arms would all convert to long and the member's setter could not unbox them.
            // For a byte, 300 overflows the checked cast and ends as an out-of-range error.
            return _code switch
            {
                TypeCode.SByte => (object)checked((sbyte)value),
                TypeCode.Byte => checked((byte)value),
                TypeCode.Int16 => checked((short)value),
                TypeCode.UInt16 => checked((ushort)value),
                TypeCode.Int32 => checked((int)value),
                TypeCode.UInt32 => checked((uint)value),
                _ => value,
            };
        }
        catch (OverflowException)
        {
            throw OutOfRange(json, place);
        }
    }

    ObjectTreeException OutOfRange(JsonElement json, DocumentPlace place) =>
        place.Error($"{json.GetRawText()} is not a whole number in the range of {_code}");

    public override void Write(Utf8JsonWriter writer, object? value, TreeWriteContext context)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case string s: writer.WriteStringValue(s); break;
            // The non-finite cases must precede the plain ones, because WriteNumberValue throws on
            // NaN and infinities.
            case float f when !float.IsFinite(f): writer.WriteStringValue(NonFinite(f)); break;
            case double d when !double.IsFinite(d): writer.WriteStringValue(NonFinite(d)); break;
            case float f: writer.WriteNumberValue(f); break;
            case double d: writer.WriteNumberValue(d); break;
            // Kept apart from the default, where Convert.ToInt64 would overflow on large unsigned
            // values. The smaller integer types widen to long without loss.
            case ulong u: writer.WriteNumberValue(u); break;
            default: writer.WriteNumberValue(Convert.ToInt64(value)); break;
        }
    }

    static string NonFinite(double value) => double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";
}
