namespace Engine;

/// <summary>
/// Names the assets a tree refers to when the tree is written to a document (the release tools know which
/// objects are assets and under which name they are packed).
/// </summary>
public interface IAssetNamer
{
    /// <summary>The asset name of <paramref name="asset"/>, or null when it is not an asset.</summary>
    string? GetAssetName(Object asset);
}
