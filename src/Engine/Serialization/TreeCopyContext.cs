namespace Engine;

/// <summary>State of one tree copy: the copy of every object of the original tree.</summary>
internal sealed class TreeCopyContext
{
    public Dictionary<Object, Object> Copies { get; } = new(ReferenceEqualityComparer.Instance);
}
