/*
 * Maps a struct or class to a JSON object with one property per serialised member, and copies such
 * values member by member. The instance methods deal with null and create the object, then leave
 * the loop to static methods that work on an existing one; ObjectTreeWriter calls WriteMembers
 * directly for components. Each member's own codec handles its value, so nested records come back
 * through here.
 */
using System.Linq.Expressions;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Structs (vectors, colours, rectangles, game structs) and <see cref="SerializableAttribute"/> classes, as JSON
/// objects of their serialisable fields by name. Fields missing from the document keep their defaults.
/// </summary>
internal sealed class RecordCodec : ValueCodec
{
    readonly Type _type;
    readonly Func<object> _create;
    readonly Lazy<SerializedMember[]> _members;
    readonly Lazy<Dictionary<string, SerializedMember>> _byName;
    readonly Lazy<bool> _copiesByValue;

    public RecordCodec(Type type)
    {
        _type = type;
        // Compiled once per codec; a class needs a parameterless constructor, and a struct comes
        // out boxed.
        _create = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();
        // members are found on first use, so that a record may hold lists of itself
        _members = new(() => SerializedMembers.Find(type, typeof(object)));
        // Find keeps one member per name, so ToDictionary meets no duplicate key.
        _byName = new(() => _members.Value.ToDictionary(m => m.Name, StringComparer.Ordinal));
        // A struct of floats qualifies, a struct holding a class record does not. Testing
        // IsValueType first also stops a class that contains itself from evaluating this Lazy
        // recursively.
        _copiesByValue = new(() => type.IsValueType && _members.Value.All(m => m.Codec.CopiesByValue));
    }

    public override bool CopiesByValue => _copiesByValue.Value;

    public override object? Read(JsonElement json, TreeReadContext context)
    {
        // Null for a struct falls through to ReadMembers, which rejects it as not being an object.
        if (json.ValueKind == JsonValueKind.Null && !_type.IsValueType) return null;
        var instance = _create();
        ReadMembers(json, instance, _byName.Value, _type.Name, context);
        return instance;
    }

    /// <summary>Sets the members of <paramref name="target"/> from a JSON object of values by member name.</summary>
    public static void ReadMembers(JsonElement json, object target, Dictionary<string, SerializedMember> members, string typeName, TreeReadContext context)
    {
        var place = context.Place;
        if (json.ValueKind != JsonValueKind.Object) throw place.Error($"expected a {typeName} object, found {json.Kind()}");
        foreach (var property in json.EnumerateObject())
        {
            place.EnterProperty(property.Name);
            if (!members.TryGetValue(property.Name, out var member)) throw place.Error($"{typeName} has no serialised field \"{property.Name}\"");
            // A nested record is built anew from its own defaults, not merged into the value
            // already there. If a property occurs twice, the later one wins.
            member.Set(target, member.Codec.Read(property.Value, context));
            place.Leave();
        }
    }

    public override void Write(Utf8JsonWriter writer, object? value, TreeWriteContext context)
    {
        if (value is null) writer.WriteNullValue();
        else WriteMembers(writer, value, _members.Value, context);
    }

    public static void WriteMembers(Utf8JsonWriter writer, object source, SerializedMember[] members, TreeWriteContext context)
    {
        writer.WriteStartObject();
        foreach (var member in members)
        {
            writer.WritePropertyName(member.Name);
            context.Place.EnterProperty(member.Name);
            member.Codec.Write(writer, member.Get(source), context);
            context.Place.Leave();
        }
        writer.WriteEndObject();
    }

    public override object? Copy(object? value, TreeCopyContext context)
    {
        if (value is null || CopiesByValue) return value;
        // Members that are not serialised keep their constructor defaults in the copy.
        var copy = _create();
        CopyMembers(value, copy, _members.Value, context);
        return copy;
    }

    public static void CopyMembers(object source, object target, SerializedMember[] members, TreeCopyContext context)
    {
        foreach (var member in members)
        {
            var value = member.Get(source);
            member.Set(target, member.Codec.CopiesByValue ? value : member.Codec.Copy(value, context));
        }
    }
}
