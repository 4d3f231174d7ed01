namespace Engine;

/// <summary>State of one document read: the place for errors, the objects by local id, the asset resolver.</summary>
internal sealed class TreeReadContext(DocumentPlace place, IAssetResolver? assets)
{
    public DocumentPlace Place { get; } = place;

    public IAssetResolver? Assets { get; } = assets;

    public Dictionary<int, Object> Objects { get; } = new();
}

/// <summary>State of one document write: the place for errors, the local id of every object of the tree.</summary>
internal sealed class TreeWriteContext(DocumentPlace place, IAssetNamer? assets)
{
    public DocumentPlace Place { get; } = place;

    public IAssetNamer? Assets { get; } = assets;

    public Dictionary<Object, int> Ids { get; } = new(ReferenceEqualityComparer.Instance);
}

/// <summary>State of one tree copy: the copy of every object of the original tree.</summary>
internal sealed class TreeCopyContext
{
    public Dictionary<Object, Object> Copies { get; } = new(ReferenceEqualityComparer.Instance);
}
