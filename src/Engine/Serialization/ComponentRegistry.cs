using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The component types documents may name, by name (the class name unless registered otherwise). Types are
/// registered explicitly, or all at once from an assembly at start-up; loading never scans.
/// </summary>
public sealed class ComponentRegistry
{
    readonly ConcurrentDictionary<string, Type> _byName = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<Type, string> _byType = new();

    /// <summary>A registry that knows the engine's own component types.</summary>
    public ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>The registry documents are read with unless a caller passes another.</summary>
    public static ComponentRegistry Default { get; } = new();

    public void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    public void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        name ??= type.Name;
        lock (_byName)
        {
            if (_byName.TryGetValue(name, out var existing) && existing != type)
                throw new InvalidOperationException($"component name \"{name}\" is taken by {existing.FullName}; register {type.FullName} under another name");
            if (_byType.TryGetValue(type, out var other) && other != name)
                throw new InvalidOperationException($"{type.FullName} is registered as \"{other}\" already");
            _byName[name] = type;
            _byType[type] = name;
        }
    }

    /// <summary>
    /// Registers every public, concrete component type of <paramref name="assembly"/> that has a parameterless
    /// constructor and is not registered yet. A type whose name is taken is left out with a warning (register it
    /// under a name of its own). Call once at start-up; returns how many types were added.
    /// </summary>
    public int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var added = 0;
        foreach (var type in assembly.GetExportedTypes())
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type)
                || type.GetConstructor(Type.EmptyTypes) is null || _byType.ContainsKey(type)) continue;
            if (_byName.TryGetValue(type.Name, out var existing))
            {
                Debug.LogWarning($"component type {type.FullName} is not registered: its name \"{type.Name}\" is taken by {existing.FullName}");
                continue;
            }
            Register(type);
            added++;
        }
        return added;
    }

    public bool IsRegistered(string name) => _byName.ContainsKey(name);

    internal Type? Find(string name) => _byName.GetValueOrDefault(name);

    internal string? NameOf(Type type) => _byType.GetValueOrDefault(type);
}
