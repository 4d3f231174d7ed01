using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Which per-frame methods a behaviour type overrides, found once per type, so the frame loop only keeps
/// behaviours that have something to run.
/// </summary>
internal sealed class LifecycleMethods
{
    static readonly ConcurrentDictionary<Type, LifecycleMethods> s_byType = new();

    LifecycleMethods(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public static LifecycleMethods Of(Type type) => s_byType.GetOrAdd(type, static t => new LifecycleMethods(t));

    static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(ScriptBehaviour); t = t.BaseType)
        {
            MethodInfo? method = t.GetMethod(name, flags, Type.EmptyTypes);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(ScriptBehaviour)) return true;
        }
        return false;
    }
}
