namespace Engine;

/// <summary>
/// An image effect: a component on a camera's object that turns each picture the camera draws (source) into the
/// one it shows (destination, null for the screen), usually with <see cref="Graphics.Blit(Texture, RenderTexture?, Material, int)"/>.
/// </summary>
public interface IRenderImageHandler
{
    /// <summary>Main thread, render phase (or within <see cref="Camera.Render"/>), after the camera drew into <paramref name="source"/>.</summary>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
