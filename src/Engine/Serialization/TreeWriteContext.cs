namespace Engine;

/// <summary>State of one document write: the place for errors, the local id of every object of the tree.</summary>
internal sealed class TreeWriteContext(DocumentPlace place, IAssetNamer? assets)
{
    public DocumentPlace Place { get; } = place;

    public IAssetNamer? Assets { get; } = assets;

    public Dictionary<Object, int> Ids { get; } = new(ReferenceEqualityComparer.Instance);
}
