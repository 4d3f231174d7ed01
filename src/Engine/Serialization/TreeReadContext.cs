namespace Engine;

/// <summary>State of one document read: the place for errors, the objects by local id, the asset resolver.</summary>
internal sealed class TreeReadContext(DocumentPlace place, IAssetResolver? assets)
{
    public DocumentPlace Place { get; } = place;

    public IAssetResolver? Assets { get; } = assets;

    public Dictionary<int, Object> Objects { get; } = new();
}
