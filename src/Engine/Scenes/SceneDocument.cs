namespace Engine;

/// <summary>A scene document as a source hands it out: its name for errors, its JSON, and how to find its assets.</summary>
public sealed record SceneDocument(string documentName, ReadOnlyMemory<byte> json, IAssetResolver? assets = null);
