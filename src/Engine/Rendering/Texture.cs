namespace Engine;

/// <summary>What images, materials and blits read: a texture in memory (<see cref="Texture2D"/>) or a render target.</summary>
public abstract class Texture : Object
{
    public abstract int width { get; }

    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Largest width or height the graphics device accepts.</summary>
    public static int maxTextureSize => GraphicsBackend.current.maxTextureSize;

    /// <summary>The drawing backend's copy of the texture (GPU handle and the version it holds); null until first drawn.</summary>
    internal object? BackendData { get; set; }

    /// <summary>Refuses sizes the device cannot hold, before any memory is taken.</summary>
    internal static void CheckSize(int width, int height, string what)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int max = maxTextureSize;
        if (width > max || height > max)
            throw new ArgumentException($"{what} of {width}x{height} pixels is larger than the graphics device allows ({max}x{max})");
    }

    internal override void DestroyNow()
    {
        if (BackendData is not null) GraphicsBackend.current.ReleaseTexture(this);
        BackendData = null;
        base.DestroyNow();
    }
}
