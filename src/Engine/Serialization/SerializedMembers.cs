using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Finds the serialisable members of a type: public instance fields (unless <see cref="NonSerializedAttribute"/>),
/// fields and properties marked <see cref="SerializeFieldAttribute"/>, and properties named at registration.
/// Base classes come first. Public fields of a type no codec handles (delegates, dictionaries) are left out.
/// </summary>
internal static class SerializedMembers
{
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static SerializedMember[] Find(Type type, Type stopAt, IReadOnlyCollection<string>? namedProperties = null)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var members = new List<SerializedMember>();
        var seen = new HashSet<string>();
        foreach (var level in chain)
        {
            foreach (var field in level.GetFields(Declared))
                if (Candidate(field) is var marked and not null)
                    Add(members, seen, type, field, field.FieldType, marked.Value);
            foreach (var property in level.GetProperties(Declared))
            {
                var named = namedProperties?.Contains(property.Name) == true;
                if (property.IsDefined(typeof(SerializeFieldAttribute), true) || named)
                {
                    if (!property.CanRead || !property.CanWrite || property.GetIndexParameters().Length > 0)
                        throw new InvalidOperationException($"{type.Name}.{property.Name} needs a getter and a setter to be serialised");
                    Add(members, seen, type, property, property.PropertyType, true);
                }
            }
        }
        if (namedProperties is not null)
            foreach (var name in namedProperties)
                if (!seen.Contains(name)) throw new InvalidOperationException($"{type.Name} has no property \"{name}\" to serialise");
        return members.ToArray();
    }

    /// <summary>Null when the field is not serialised, else whether it was asked for explicitly.</summary>
    static bool? Candidate(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(CompilerGeneratedAttribute), false)) return null;
        if (field.IsDefined(typeof(SerializeFieldAttribute), true)) return true;
        if (field.IsPublic && !field.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        return null;
    }

    static void Add(List<SerializedMember> members, HashSet<string> seen, Type owner, MemberInfo member, Type valueType, bool explicitlyMarked)
    {
        var codec = ValueCodecs.For(valueType);
        if (codec is null)
        {
            if (explicitlyMarked)
                throw new InvalidOperationException($"{owner.Name}.{member.Name} is marked for serialisation but {valueType.Name} cannot be serialised");
            return;
        }
        // a member redeclared lower in the hierarchy replaces the one of the base class
        if (!seen.Add(member.Name)) members.RemoveAll(m => m.Name == member.Name);
        members.Add(SerializedMember.Create(owner, member, valueType, codec));
    }
}
