using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velstra;

/// <summary>
/// Reads a floating-point field only when its number fits: the reader turns an out-of-range literal such
/// as 1e400 into infinity, which no record can use and no JSON writer can write back.
/// </summary>
internal sealed class FiniteNumberConverter<T> : JsonConverter<T> where T : struct, IFloatingPointIeee754<T>
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        T value = typeof(T) == typeof(float) ? T.CreateChecked(reader.GetSingle()) : T.CreateChecked(reader.GetDouble());
        if (!T.IsFinite(value)) throw new JsonException($"a number is out of range for {typeof(T).Name}");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        // Each width writes its own shortest round-trip text (0.1f stays 0.1).
        if (typeof(T) == typeof(float)) writer.WriteNumberValue(float.CreateTruncating(value));
        else writer.WriteNumberValue(double.CreateTruncating(value));
    }
}
