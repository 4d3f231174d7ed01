namespace Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object is "missing": it compares equal to null,
/// so scripts and helpers can test liveness with a plain null check.
/// </summary>
public class Object
{
    static int s_nextInstanceId = 1;

    readonly int _instanceId = s_nextInstanceId++;
    bool _destroyed;

    public string name { get; set; } = "";

    public int GetInstanceID() => _instanceId;

    /// <summary>True once the object has been removed at the end of a frame (or destroyed immediately).</summary>
    internal bool IsDestroyed => _destroyed;

    internal void MarkDestroyed() => _destroyed = true;

    public static bool IsAlive(Object? obj) => obj is not null && !obj._destroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? obj) => IsAlive(obj);

    public override bool Equals(object? other) => other is Object o ? this == o : other is null && !IsAlive(this);

    public override int GetHashCode() => _instanceId;

    public override string ToString() => IsAlive(this) ? $"{name} ({GetType().Name})" : "null";
}
