using Engine;

namespace Velstra;

/// <summary>
/// The JSON file lists ("necessary_file_list.json", "upd_files.json", "filter_file_list.json") and the file maps
/// read from them: abName → <see cref="FileData"/>, a later entry replacing an earlier one of the same name.
/// </summary>
public static class FileList
{
    /// <summary>A new file map from list text; text that is not a JSON array gives an empty map and one error line.</summary>
    public static Dictionary<string, FileData> Parse(string? json)
    {
        var entries = JsonUtil.DeserializeObject<List<JsonAbInfo?>>(json);
        var map = new Dictionary<string, FileData>(entries.Count, StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (entry?.abName is not { } name)
                continue;
            // The name becomes data path + name for downloads and deletions, so it must stay below the data path.
            if (RelativeContentPath.Check(name) is { } reason)
            {
                Debug.LogError($"[error] file list entry skipped: {reason}");
                continue;
            }
            map[name] = new FileData(name, entry.md5 ?? "", entry.size, 1);
        }
        return map;
    }

    /// <summary>A new file map from the whole text of a list file.</summary>
    public static Dictionary<string, FileData> ReadFile(string path) => Parse(File.ReadAllText(path));

    /// <summary>Compact JSON array of the entries' list records, in map order.</summary>
    public static string Serialize(IEnumerable<FileData> files) =>
        JsonUtil.SerializeObject(files.Select(file => file.ToJson()).ToList());

    /// <summary>Replaces the list file at <paramref name="path"/> as a whole (temporary file, then rename).</summary>
    public static void WriteFile(string path, IReadOnlyDictionary<string, FileData> map) =>
        AtomicFile.WriteAllText(path, Serialize(map.Values));
}
