namespace Engine;

/// <summary>
/// One draw of a canvas renderer's mesh in a canvas's draw list: the mesh of <see cref="renderer"/> placed by
/// <see cref="localToWorld"/>, tinted by <see cref="tint"/> (already including canvas group alpha), drawn with
/// <see cref="material"/> and <see cref="texture"/> (white when null), scissored when <see cref="clipped"/>.
/// A pop command draws a stencil mask's mesh again after its children, to undo the mask's stencil writes.
/// </summary>
public readonly struct CanvasDrawCommand(CanvasRenderer renderer, Material material, Texture2D? texture, Matrix4x4 localToWorld,
    Color tint, bool clipped, Rect clipRect, bool isPop)
{
    public CanvasRenderer renderer { get; } = renderer;

    public Material material { get; } = material;

    public Texture2D? texture { get; } = texture;

    public Matrix4x4 localToWorld { get; } = localToWorld;

    public Color tint { get; } = tint;

    public bool clipped { get; } = clipped;

    /// <summary>World-space scissor rectangle (screen pixels for an overlay canvas).</summary>
    public Rect clipRect { get; } = clipRect;

    public bool isPop { get; } = isPop;
}
