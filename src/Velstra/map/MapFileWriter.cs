using System.Buffers.Binary;

namespace Velstra;

/// <summary>
/// Writes map files as <see cref="MapFileReader"/> reads them: the 36-byte header with the skipped words 0, the mask
/// table (one word per cell, row by row), the picture trailer and the reference scene id. Used by the map tool.
/// </summary>
internal static class MapFileWriter
{
    public const int HeaderSize = 36;

    /// <summary>The picture trailer: piece columns and rows, picture size in map pixels, piece edge in map pixels.</summary>
    public readonly record struct Picture(int SplitMapsWidth, int SplitMapsHeight, int MapPixelsWidth, int MapPixelsHeight, int SplitMapSize);

    /// <summary>
    /// A map file; <paramref name="tableOffset"/> may leave a gap after the header, and a null
    /// <paramref name="refSceneId"/> leaves the optional last word out.
    /// </summary>
    public static byte[] Write(int width, int height, ReadOnlySpan<uint> masks, Picture picture, int? refSceneId = 0, int tableOffset = HeaderSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tableOffset, HeaderSize);
        int length = tableOffset + 4 * masks.Length + 20 + (refSceneId is null ? 0 : 4);
        var file = new byte[length];
        var words = new uint[] { MapManager.TOKEN, 0, 0, 0, (uint)width, (uint)height, 0, (uint)tableOffset, (uint)(4 * masks.Length) };
        for (int i = 0; i < words.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4 * i), words[i]);
        for (int i = 0; i < masks.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(tableOffset + 4 * i), masks[i]);
        int trailer = tableOffset + 4 * masks.Length;
        int[] tail = [picture.SplitMapsWidth, picture.SplitMapsHeight, picture.MapPixelsWidth, picture.MapPixelsHeight, picture.SplitMapSize];
        for (int i = 0; i < tail.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(trailer + 4 * i), tail[i]);
        if (refSceneId is { } id) BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(trailer + 20), id);
        return file;
    }
}
