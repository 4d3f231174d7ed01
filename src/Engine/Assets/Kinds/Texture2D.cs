namespace Engine;

/// <summary>
/// An RGBA image. Pixels are stored as 4 bytes per pixel, rows from the bottom of the image up, the way texture
/// coordinates run (so pixel (0, 0) is the bottom-left corner).
/// </summary>
public sealed class Texture2D : Object
{
    readonly byte[] _rgba;

    public Texture2D(int width, int height) : this("", width, height, new byte[checked(width * height * 4)]) { }

    internal Texture2D(string name, int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        this.name = name;
        this.width = width;
        this.height = height;
        _rgba = rgba;
    }

    public int width { get; }

    public int height { get; }

    /// <summary>The pixels, bottom row first, left to right.</summary>
    public Color32[] GetPixels32()
    {
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32(_rgba[i * 4], _rgba[i * 4 + 1], _rgba[i * 4 + 2], _rgba[i * 4 + 3]);
        return pixels;
    }

    /// <summary>A copy of the pixels: RGBA, 4 bytes per pixel, bottom row first.</summary>
    public byte[] GetRawTextureData() => (byte[])_rgba.Clone();
}
