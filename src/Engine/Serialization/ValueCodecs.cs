using System.Collections.Concurrent;

namespace Engine;

/// <summary>The codec of every field type, made once per type.</summary>
internal static class ValueCodecs
{
    static readonly ConcurrentDictionary<Type, ValueCodec?> s_codecs = new();

    /// <summary>The codec for <paramref name="type"/>, or null when fields of that type are not serialised.</summary>
    public static ValueCodec? For(Type type) => s_codecs.GetOrAdd(type, Create);

    static ValueCodec? Create(Type type)
    {
        if (type.IsEnum) return new EnumCodec(type);
        if (PrimitiveCodec.For(type) is { } primitive) return primitive;
        if (typeof(Object).IsAssignableFrom(type)) return new ObjectReferenceCodec(type);
        if (type.IsSZArray) return List(type, type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return List(type, type.GetGenericArguments()[0]);
        return IsRecord(type) ? new RecordCodec(type) : null;
    }

    static ListCodec? List(Type listType, Type elementType) =>
        For(elementType) is { } element ? new ListCodec(listType, elementType, element) : null;

    static bool IsRecord(Type type)
    {
        // types of the base library (DateTime, Guid, collections) carry their state in private fields
        if (type.Assembly == typeof(object).Assembly || type.IsGenericTypeDefinition || type.IsAbstract || type.IsByRefLike) return false;
        if (type.IsValueType) return !type.IsPrimitive && Nullable.GetUnderlyingType(type) is null;
        return type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null
            && !typeof(Delegate).IsAssignableFrom(type);
    }
}
