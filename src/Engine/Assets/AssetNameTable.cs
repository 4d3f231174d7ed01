namespace Engine;

/// <summary>
/// Finds assets by name the way game code asks for them: case-insensitive, by the full path (with or without
/// its extension), by the file name, or by the file name without its extension. Candidates keep index order, so the main asset of a file (a
/// texture) comes before the assets made from it (its sprite).
/// </summary>
internal sealed class AssetNameTable
{
    readonly Dictionary<string, List<AssetRecord>> _byName = new();

    public AssetNameTable(IReadOnlyList<AssetRecord> assets)
    {
        foreach (var a in assets)
        {
            var fileName = a.LowerName[(a.LowerName.LastIndexOf('/') + 1)..];
            Add(a.LowerName, a);
            Add(a.LowerName[..^Path.GetExtension(a.LowerName).Length], a);
            Add(fileName, a);
            Add(Path.GetFileNameWithoutExtension(fileName), a);
        }
    }

    void Add(string key, AssetRecord asset)
    {
        if (!_byName.TryGetValue(key, out var list)) _byName[key] = list = new List<AssetRecord>(1);
        if (!list.Contains(asset)) list.Add(asset);
    }

    /// <summary>The first asset called <paramref name="name"/> whose object type fits <paramref name="type"/>.</summary>
    public AssetRecord? Find(string name, Type type)
    {
        if (!_byName.TryGetValue(name.ToLowerInvariant(), out var list)) return null;
        foreach (var a in list)
            if (AssetDecoding.CanLoadAs(a.Kind, type)) return a;
        return null;
    }

    /// <summary>The first scene document called <paramref name="name"/>.</summary>
    public AssetRecord? FindScene(string name) =>
        _byName.TryGetValue(name.ToLowerInvariant(), out var list) ? list.FirstOrDefault(a => a.Kind == AssetKind.Scene) : null;

    public bool Contains(string name) => _byName.ContainsKey(name.ToLowerInvariant());
}
