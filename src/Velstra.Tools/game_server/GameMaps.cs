namespace Velstra.Tools;

/// <summary>Where the demo game server's maps come from.</summary>
internal static class GameMaps
{
    /// <summary>The map served when no folder is given: an open field of 64 × 48 cells, id 1.</summary>
    public static IReadOnlyDictionary<int, GameMap> OpenField(int feedCapacity = GameMap.DefaultFeedCapacity)
    {
        var masks = new uint[64 * 48];
        Array.Fill(masks, 1u);
        var file = MapFileWriter.Write(64, 48, masks, new MapFileWriter.Picture(3, 2, 64 * 20, 48 * 20, 512));
        return new Dictionary<int, GameMap> { [1] = new GameMap(1, file, feedCapacity) };
    }

    /// <summary>Every "&lt;id&gt;/map.bytes" under <paramref name="folder"/> (a bundle source's "mapasset/" folder).</summary>
    public static IReadOnlyDictionary<int, GameMap> FromFolder(string folder)
    {
        var root = ContentFolder.RequireFolder(folder, "map folder");
        var maps = new Dictionary<int, GameMap>();
        foreach (var dir in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            var file = Path.Combine(dir, "map.bytes");
            if (!File.Exists(file) || !int.TryParse(Path.GetFileName(dir), out int id)) continue;
            try { maps[id] = new GameMap(id, File.ReadAllBytes(file)); }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
            {
                throw new ToolInputException($"\"{file}\": {e.Message}");
            }
        }
        if (maps.Count == 0) throw new ToolInputException($"\"{folder}\" holds no map: expected <id>/map.bytes folders");
        return maps;
    }
}
