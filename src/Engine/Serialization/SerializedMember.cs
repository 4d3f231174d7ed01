/*
 * Pairs the name, type and codec of one member with a getter and setter that work on plain
 * objects. Create compiles both from expression trees, so the codecs that loop over members pay
 * for reflection once and not on each access.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>One serialisable field or property of a type, with accessors compiled once.</summary>
internal sealed class SerializedMember
{
    readonly Func<object, object?> _get;
    readonly Action<object, object?> _set;

    SerializedMember(string name, Type valueType, ValueCodec codec, Func<object, object?> get, Action<object, object?> set)
    {
        Name = name;
        ValueType = valueType;
        Codec = codec;
        _get = get;
        _set = set;
    }

    public string Name { get; }

    public Type ValueType { get; }

    public ValueCodec Codec { get; }

    public object? Get(object owner) => _get(owner);

    /// <summary>Sets the value; on a boxed struct the box itself changes.</summary>
    public void Set(object owner, object? value) => _set(owner, value);

    public static SerializedMember Create(Type owner, MemberInfo member, Type valueType, ValueCodec codec)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        // Unbox refers to the struct inside the box, so an assignment changes the box itself;
        // Convert would yield a separate copy.
        Expression typed = owner.IsValueType ? Expression.Unbox(target, owner) : Expression.Convert(target, owner);
        var access = Expression.MakeMemberAccess(typed, member);
        var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        // Converting from object unboxes value types strictly: a boxed long given to an int member
        // throws InvalidCastException, so codecs must return the exact type.
        var set = Expression.Lambda<Action<object, object?>>(
            Expression.Assign(access, Expression.Convert(value, valueType)), target, value).Compile();
        return new SerializedMember(member.Name, valueType, codec, get, set);
    }
}
