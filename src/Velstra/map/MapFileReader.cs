using System.Buffers.Binary;
using Engine;

namespace Velstra;

/// <summary>
/// Reads a map file (little-endian 32-bit words: token, three skipped words, mask width and height, format flag,
/// mask table offset and size; the mask table; then the picture trailer and an optional reference scene id) into the
/// map manager and its path finder. The grid size is checked against <see cref="MapManager.MaxMaskCells"/> and the
/// table against the data before the grid is made.
/// </summary>
internal ref struct MapFileReader
{
    readonly ReadOnlySpan<byte> _data;
    int _position;

    MapFileReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    /// <summary>
    /// Fills <paramref name="fields"/> and the grid of <paramref name="astar"/>; false for a file that is not a map file
    /// of this format (nothing loaded). On an error the fields read before it keep their new values. The grid is made
    /// for searches in eight directions or in four.
    /// </summary>
    public static bool Read(ReadOnlySpan<byte> data, MapFileFields map, AStar astar, bool eightDirections)
    {
        var reader = new MapFileReader(data);
        if (reader.Next() != MapManager.TOKEN) return false;
        reader.Next();
        reader.Next();
        reader.Next();
        uint width = reader.Next(), height = reader.Next();
        // A file of another format is ignored whatever grid it declares.
        if (reader.Next() != 0) return false;
        if (width > MapManager.MaxMaskCells || height > MapManager.MaxMaskCells || (ulong)width * height > (ulong)MapManager.MaxMaskCells)
            throw new InvalidDataException($"map grid {width} × {height} is over the limit of {MapManager.MaxMaskCells} cells");
        map.MasksWidth = (int)width;
        map.MasksHeight = (int)height;

        uint offset = reader.Next(), size = reader.Next();
        uint entries = size / 4;
        if (offset + (ulong)entries * 4 > (ulong)data.Length)
            throw new EndOfStreamException($"the mask table ({entries} entries at {offset}) runs past the end of the {data.Length}-byte map file");
        reader._position = (int)offset;

        int cells = (int)(width * height);
        astar.Create((int)width, (int)height, eightDirections);
        var table = data.Slice((int)offset, (int)entries * 4);
        int used = (int)Math.Min(entries, (uint)cells);
        for (int i = 0; i < used; i++)
            astar.AddMask(i, BinaryPrimitives.ReadUInt32LittleEndian(table[(4 * i)..]));
        if (entries > cells)
            Debug.LogWarning($"map file: the mask table has {entries} entries for {cells} cells; the extra ones are ignored");
        reader._position += (int)entries * 4;

        map.SplitMapsWidth = (int)reader.Next();
        map.SplitMapsHeight = (int)reader.Next();
        map.MapPixelsWidth = (int)reader.Next();
        map.MapPixelsHeight = (int)reader.Next();
        map.SplitMapSize = (int)reader.Next();
        map.refSceneId = reader.Remaining >= 4 ? (int)reader.Next() : 0;
        return true;
    }

    readonly int Remaining => _data.Length - _position;

    uint Next()
    {
        if (Remaining < 4)
            throw new EndOfStreamException($"the map file ends at byte {_data.Length}, inside the field at {_position}");
        uint value = BinaryPrimitives.ReadUInt32LittleEndian(_data[_position..]);
        _position += 4;
        return value;
    }
}
