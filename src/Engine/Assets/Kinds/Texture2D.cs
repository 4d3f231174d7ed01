// Texture2D's pixel reads, writes, PNG encoding and screen reads are in Rendering/Texture2D.Pixels.cs.
namespace Engine;

/// <summary>
/// An RGBA image. Pixels are stored as 4 bytes per pixel, rows from the bottom of the image up, the way texture
/// coordinates run (so pixel (0, 0) is the bottom-left corner).
/// </summary>
public sealed partial class Texture2D : Texture
{
    byte[] _rgba;

    public Texture2D(int width, int height) : this("", width, height, NewPixels(width, height)) { }

    internal Texture2D(string name, int width, int height, byte[] rgba)
    {
        CheckSize(width, height, name.Length > 0 ? $"texture \"{name}\"" : "a texture");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        this.name = name;
        _width = width;
        _height = height;
        _rgba = rgba;
    }

    public override int width => _width;

    public override int height => _height;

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

    /// <summary>Bumped by <see cref="Apply"/>: a backend that holds a GPU copy uploads again when it changes.</summary>
    internal int updateCount { get; private set; }

    /// <summary>Publishes pixel changes to the renderer.</summary>
    public void Apply() => updateCount++;
}
