namespace Engine;

/// <summary>How texture coordinates outside 0..1 read the texture.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}
