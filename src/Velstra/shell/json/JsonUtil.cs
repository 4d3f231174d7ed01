using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace Velstra;

/// <summary>
/// The shell's only JSON entry point. Records are mapped by their public fields (properties are not part of
/// the format), written compactly in declaration order with nulls included. <see cref="DeserializeObject{T}"/>
/// is lenient: it never returns null and never throws; bad text gives a default record and one error line.
/// <see cref="TryDeserializeObject{T}(ReadOnlySpan{byte}, out T, out string)"/> is strict, for text whose
/// caller must tell a record from no answer at all.
/// </summary>
public static class JsonUtil
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { PublicFieldsInDeclarationOrder } },
        Converters = { new FiniteNumberConverter<double>(), new FiniteNumberConverter<float>() },
    };

    public static T DeserializeObject<T>(string? json) where T : new() => DeserializeObject(json, (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)));

    /// <summary>The same, read by <paramref name="type"/> (a compiled reader of <see cref="BootJsonContext"/>).</summary>
    internal static T DeserializeObject<T>(string? json, JsonTypeInfo<T> type) where T : new()
    {
        if (string.IsNullOrEmpty(json)) return new T();
        try
        {
            return JsonSerializer.Deserialize(json, type) ?? new T();
        }
        catch (Exception e)
        {
            Debug.LogError($"JsonUtil.DeserializeObject<{typeof(T).Name}> failed: {e.Message}");
            return new T();
        }
    }

    /// <summary>
    /// False, with the reason, when the text is empty, not JSON, not an object, or holds a value of the wrong type
    /// for a field (also past the nesting depth of 64). Logs nothing: the caller says what no record means.
    /// </summary>
    public static bool TryDeserializeObject<T>(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out T? value, out string reason) where T : class =>
        TryDeserializeObject(utf8, (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)), out value, out reason);

    /// <summary>The same, read by <paramref name="type"/> (a compiled reader of <see cref="BootJsonContext"/>).</summary>
    internal static bool TryDeserializeObject<T>(ReadOnlySpan<byte> utf8, JsonTypeInfo<T> type, [NotNullWhen(true)] out T? value, out string reason) where T : class
    {
        value = null;
        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        if (utf8.IndexOfAnyExcept(" \t\r\n"u8) < 0)
        {
            reason = "the file is empty";
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize(utf8, type);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            reason = "invalid JSON: " + e.Message;
            return false;
        }
        reason = value == null ? "the file holds no JSON object" : "";
        return value != null;
    }

    /// <inheritdoc cref="TryDeserializeObject{T}(ReadOnlySpan{byte}, out T, out string)"/>
    public static bool TryDeserializeObject<T>(string? text, [NotNullWhen(true)] out T? value, out string reason) where T : class =>
        TryDeserializeObject(Encoding.UTF8.GetBytes(text ?? ""), out value, out reason);

    /// <summary>Whether the text is one whole JSON object, whatever its fields.</summary>
    public static bool IsObject(string text) => IsObject(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Whether the UTF-8 text is one whole JSON object, whatever its fields.</summary>
    public static bool IsObject(ReadOnlyMemory<byte> utf8)
    {
        try
        {
            using var document = JsonDocument.Parse(utf8);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public static string SerializeObject(object? value) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    static void PublicFieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var property = info.Properties[i];
            if (property.AttributeProvider is not FieldInfo field)
            {
                info.Properties.RemoveAt(i);
                continue;
            }
            // Base-class fields first, then each class's fields in the order they are declared.
            property.Order = InheritanceDepth(field.DeclaringType!) * 1_000_000 + (field.MetadataToken & 0xFFFFFF);
            if (field.IsDefined(typeof(SecretAttribute)) && property.Get is { } get)
                property.Get = obj => Redact(get(obj));
        }
    }

    static object? Redact(object? value) => value is string { Length: > 0 } ? SecretAttribute.Redacted : value;

    static int InheritanceDepth(Type type)
    {
        int depth = 0;
        for (var t = type.BaseType; t != null; t = t.BaseType) depth++;
        return depth;
    }
}
