using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Engine;

/// <summary>
/// What serialisation and copying know about one component type: how to make one and its serialised members.
/// Made once per type, on first use; registration only adds the name a document uses.
/// </summary>
internal sealed class ComponentType
{
    static readonly ConcurrentDictionary<Type, ComponentType> s_types = new();

    readonly Lazy<Func<Component>?> _create;
    readonly Lazy<SerializedMember[]> _members;
    readonly Lazy<Dictionary<string, SerializedMember>> _byName;

    ComponentType(Type type, IReadOnlyCollection<string>? namedProperties)
    {
        Type = type;
        _create = new(() => type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null
            ? null
            : Expression.Lambda<Func<Component>>(Expression.New(type)).Compile());
        _members = new(() => SerializedMembers.Find(type, typeof(Object), namedProperties));
        _byName = new(() => _members.Value.ToDictionary(m => m.Name, StringComparer.Ordinal));
    }

    public Type Type { get; }

    public SerializedMember[] Members => _members.Value;

    public Dictionary<string, SerializedMember> MembersByName => _byName.Value;

    /// <summary>A new, unattached instance; null when the type has no parameterless constructor.</summary>
    public Component? Create() => _create.Value?.Invoke();

    public static ComponentType Of(Type type) => s_types.GetOrAdd(type, t => new ComponentType(t, EngineProperties(t)));

    /// <summary>The serialised properties of engine types (and their subclasses) that keep their state behind properties.</summary>
    static string[]? EngineProperties(Type type) =>
        typeof(RectTransform).IsAssignableFrom(type)
            // anchors, pivot and size before the position, which is relative to them
            ? ["localRotation", "localScale", "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition3D"]
            : typeof(Transform).IsAssignableFrom(type) ? ["localPosition", "localRotation", "localScale"] : null;
}
