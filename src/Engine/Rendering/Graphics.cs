namespace Engine;

/// <summary>Drawing outside the camera pass: copies between textures and render targets through material passes.</summary>
public static class Graphics
{
    /// <summary>What the last frame's render phase drew (all zero headless). Main thread.</summary>
    public static DrawCounts lastFrameDraws => GraphicsBackend.current.lastFrameDraws;

    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="dest"/> (the screen when null). Main thread.</summary>
    public static void Blit(Texture source, RenderTexture? dest) => BlitPass(source, dest, null, 0);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="dest"/> (the screen when null) with
    /// <paramref name="mat"/>, its main texture being the source; <paramref name="pass"/> -1 draws every pass in turn.
    /// Main thread.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? dest, Material mat, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(mat);
        if (pass >= mat.passCount) throw new ArgumentOutOfRangeException(nameof(pass), pass, $"shader \"{mat.shader.name}\" has {mat.passCount} pass(es)");
        if (pass >= 0)
        {
            BlitPass(source, dest, mat, pass);
            return;
        }
        for (int p = 0; p < mat.passCount; p++) BlitPass(source, dest, mat, p);
    }

    /// <summary>Draws <paramref name="source"/> over the whole of the active render target (the screen when none).</summary>
    public static void Blit(Texture source, Material mat, int pass = -1) => Blit(source, RenderTexture.active, mat, pass);

    static void BlitPass(Texture source, RenderTexture? dest, Material? mat, int pass)
    {
        if (source is null || !Object.IsAlive(source)) throw new ArgumentException("Blit: the source texture is missing", nameof(source));
        if (dest is not null && !Object.IsAlive(dest)) throw new ArgumentException("Blit: the destination render texture was destroyed", nameof(dest));
        GraphicsBackend.current.Blit(source, dest, mat, pass);
        RenderTexture.active = dest;
    }
}
