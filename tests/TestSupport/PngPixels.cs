/*
 * Turns a screenshot file into a bitmap for pixel probes, stopping the test at a missing file, a
 * wrong signature or data that cannot be decoded.
 */
using SkiaSharp;
using Xunit;

namespace Velstra.TestSupport;

/// <summary>Reads a PNG written by the window.</summary>
public static class PngPixels
{
    public static SKBitmap Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        return SKBitmap.Decode(bytes) ?? throw new InvalidDataException($"{path} is not a readable PNG");
    }
}
