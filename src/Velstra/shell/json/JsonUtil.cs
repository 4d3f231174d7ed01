using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace Velstra;

/// <summary>
/// The shell's only JSON entry point. Records are mapped by their public fields (properties are not part of
/// the format), written compactly in declaration order with nulls included. Reading is lenient: it never
/// returns null and never throws; bad text gives a default record and one error line.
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

    public static T DeserializeObject<T>(string? json) where T : new()
    {
        if (string.IsNullOrEmpty(json)) return new T();
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? new T();
        }
        catch (Exception e)
        {
            Debug.LogError($"JsonUtil.DeserializeObject<{typeof(T).Name}> failed: {e.Message}");
            return new T();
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
