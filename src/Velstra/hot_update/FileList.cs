using System.Text;
using System.Text.Json;
using Engine;

namespace Velstra;

/// <summary>
/// The JSON file lists ("necessary_file_list.json", "upd_files.json", "filter_file_list.json") and the file maps
/// read from them: abName → <see cref="FileData"/>, a later entry replacing an earlier one of the same name.
/// </summary>
public static class FileList
{
    /// <summary>A new file map from list text; see <see cref="Parse(ReadOnlySpan{byte})"/>.</summary>
    public static Dictionary<string, FileData> Parse(string? json) =>
        string.IsNullOrEmpty(json) ? NewMap(0) : Parse(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// A new file map from UTF-8 list text, read in one pass. Text that is not a JSON array gives an empty map and
    /// one error line; an entry that is not an object with a safe name, a text md5 and a whole, non-negative size
    /// is skipped with an error line of its own. Versions are ignored.
    /// </summary>
    public static Dictionary<string, FileData> Parse(ReadOnlySpan<byte> utf8)
    {
        TryParse(utf8, out var map);
        return map;
    }

    /// <summary>As <see cref="Parse(string)"/>; false when the text is not a list at all (an empty text or null is an empty list).</summary>
    public static bool TryParse(string? json, out Dictionary<string, FileData> map)
    {
        if (string.IsNullOrEmpty(json))
        {
            map = NewMap(0);
            return true;
        }
        return TryParse(Encoding.UTF8.GetBytes(json), out map);
    }

    /// <summary>As <see cref="Parse(ReadOnlySpan{byte})"/>; false when the text is not a list at all.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out Dictionary<string, FileData> map)
    {
        map = NewMap(0);
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (utf8.IndexOfAnyExcept(" \t\r\n"u8) < 0) return true;
        var reader = new Utf8JsonReader(utf8);
        try
        {
            reader.Read();
            if (reader.TokenType == JsonTokenType.Null)
            {
                reader.Read();
                return true;
            }
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("the text is not a JSON array");
            // Every entry is one object, so the braces bound the entry count from above.
            var entries = NewMap(utf8.Count((byte)'{'));
            for (int index = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; index++)
            {
                if (ReadEntry(ref reader, out var entry) is { } reason)
                    Debug.LogError($"[error] file list entry {index} skipped: {reason}");
                else
                    entries[entry!._abName] = entry;
            }
            reader.Read();
            map = entries;
            return true;
        }
        catch (JsonException e)
        {
            Debug.LogError($"[error] file list is not valid: {e.Message}");
            return false;
        }
    }

    /// <summary>A new file map from a list file.</summary>
    public static Dictionary<string, FileData> ReadFile(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>Compact JSON array of the entries' list records, in map order.</summary>
    public static string Serialize(IEnumerable<FileData> files) => Encoding.UTF8.GetString(Encode(files));

    /// <summary><see cref="Serialize"/> as UTF-8 bytes.</summary>
    public static byte[] Encode(IEnumerable<FileData> files) =>
        JsonSerializer.SerializeToUtf8Bytes(files.Select(file => file.ToJson()).ToList(), JsonUtil.Options);

    /// <summary>
    /// <see cref="Encode"/> of the map as it is now, as a function that encodes later on any thread: only the entries'
    /// fields are copied here, so the map may change at once and the frame does not pay for the encoding.
    /// </summary>
    public static Func<byte[]> Snapshot(IReadOnlyDictionary<string, FileData> map)
    {
        var records = new (string Name, string Md5, int Size)[map.Count];
        int i = 0;
        foreach (var file in map.Values) records[i++] = (file._abName, file._md5, file._size);
        return () => Encode(records.Select(r => new FileData(r.Name, r.Md5, r.Size, 1)));
    }

    /// <summary>Replaces the list file at <paramref name="path"/> as a whole (<see cref="AtomicFile"/>).</summary>
    public static void WriteFile(string path, IReadOnlyDictionary<string, FileData> map) =>
        AtomicFile.WriteAllBytes(path, Encode(map.Values));

    static Dictionary<string, FileData> NewMap(int capacity) => new(capacity, StringComparer.Ordinal);

    /// <summary>Reads one array element (the reader on its first token, left on its last); null when it makes an entry.</summary>
    static string? ReadEntry(ref Utf8JsonReader reader, out FileData? entry)
    {
        entry = null;
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return "it is not an object";
        }
        string? name = null, md5 = "", bad = null;
        int size = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("abName"u8))
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.String) name = reader.GetString();
                else bad ??= "its abName is not a string";
            }
            else if (reader.ValueTextEquals("md5"u8))
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.String) md5 = reader.GetString();
                else if (reader.TokenType != JsonTokenType.Null) bad ??= "its md5 is not a string";
            }
            else if (reader.ValueTextEquals("size"u8))
            {
                reader.Read();
                if (!TryReadSize(ref reader, out size)) bad ??= "its size is not a whole number from 0 up";
            }
            else
            {
                reader.Read();
            }
            // A value of the wrong kind may be an object or array: its contents are not this entry's fields.
            reader.Skip();
        }
        if (bad is not null) return Named(name, bad);
        if (name is null) return "it has no abName";
        // The name becomes data path + name for downloads and deletions, so it must stay below the data path.
        if (RelativeContentPath.Check(name) is { } unsafeName) return unsafeName;
        entry = new FileData(name, md5 ?? "", size, 1);
        return null;
    }

    static string Named(string? name, string reason) => name is null ? reason : $"\"{name}\": {reason}";

    static bool TryReadSize(ref Utf8JsonReader reader, out int size)
    {
        size = 0;
        if (reader.TokenType != JsonTokenType.Number) return false;
        if (reader.TryGetInt32(out size)) return size >= 0;
        // "2.0" or "2e3" is a whole number written another way.
        if (!reader.TryGetDouble(out var value) || value != Math.Floor(value) || value is < 0 or > int.MaxValue) return false;
        size = (int)value;
        return true;
    }
}
