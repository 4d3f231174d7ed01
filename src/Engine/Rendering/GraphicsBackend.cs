namespace Engine;

/// <summary>
/// The device behind cameras, blits and screen reads. Headless until a window backend installs its own; main
/// thread only.
/// </summary>
internal abstract class GraphicsBackend
{
    internal static GraphicsBackend current { get; set; } = new HeadlessGraphics();

    public abstract int maxTextureSize { get; }

    /// <summary>What the last render phase drew; nothing on a device that does not draw.</summary>
    public DrawCounts lastFrameDraws { get; protected set; }

    /// <summary>Clears as the camera says and draws its renderers into <paramref name="target"/> (the screen when null).</summary>
    public abstract void DrawCamera(Camera camera, RenderTexture? target);

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (the screen when null) through a material pass.</summary>
    public abstract void Blit(Texture source, RenderTexture? destination, Material? material, int pass);

    /// <summary>Copies a checked area of a target (the screen when null) into a texture's pixel buffer.</summary>
    public abstract void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Texture2D destination, int destX, int destY);

    /// <summary>Frees what the backend holds for a texture that is destroyed or released.</summary>
    public abstract void ReleaseTexture(Texture texture);
}
