namespace Engine;

/// <summary>Pixel layout of a <see cref="Texture2D"/>. Pixels are held as RGBA; an RGB texture keeps alpha at 1.</summary>
public enum TextureFormat
{
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
}
