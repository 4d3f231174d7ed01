namespace Engine;

/// <summary>
/// A run of consecutive draw commands that share material, texture and clipping, so the backend binds state once
/// and submits their triangles together.
/// </summary>
public readonly struct CanvasBatch(int firstCommand, int commandCount, Material material, Texture2D? texture, bool clipped, Rect clipRect)
{
    public int firstCommand { get; } = firstCommand;

    public int commandCount { get; } = commandCount;

    public Material material { get; } = material;

    public Texture2D? texture { get; } = texture;

    public bool clipped { get; } = clipped;

    public Rect clipRect { get; } = clipRect;
}
