namespace Engine;

/// <summary>Pixel layout of a <see cref="RenderTexture"/>; all are drawn and read as 8-bit RGBA.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Default = 7,
}
