/*
 * Turns the settings file into one flat dictionary and back. Load reads the bytes and Parse merges
 * the sections into that dictionary; Write sends the dictionary through WriteJson, which splits it
 * by kind again. The two sides share a flag: a failed Load sets it, and the next Write then copies
 * the old file before replacing it. Load therefore has to run before Write for that copy to be
 * made.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The settings file: a JSON object with the sections "int", "float" and "string", each mapping keys to values.
/// A file that cannot be read loads as empty and is kept aside as "*.corrupt" before the
/// first write replaces it.
/// </summary>
internal sealed class PrefsFile(string path)
{
    public const string FileName = "playerprefs.json";

    static readonly JsonWriterOptions s_writerOptions = new() { Indented = true };

    /// <summary>
    /// Set only by a failed Load and cleared by the next Load or once the copy is made, so one
    /// failure leads to one copy.
    /// </summary>
    bool _unreadable;

    /// <summary>Why the last <see cref="Load"/> found the file unreadable; null when it loaded (or was absent).</summary>
    public string? LoadError { get; private set; }

    public string Path { get; } = path;

    public Dictionary<string, PrefValue> Load()
    {
        _unreadable = false;
        LoadError = null;
        // An absent file is a normal first start: no error is reported and the flag stays false.
        if (!File.Exists(Path)) return new();
        try
        {
            return Parse(File.ReadAllBytes(Path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            _unreadable = true;
            LoadError = $"PlayerPrefs: \"{Path}\" cannot be read ({e.Message}); starting with no stored settings";
            return new();
        }
    }

    public void Write(IReadOnlyDictionary<string, PrefValue> values)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        if (_unreadable && File.Exists(Path))
        {
            // The copy comes before the replacement and the flag is cleared after it; if copying
            // throws, the old file is untouched and the next Write tries again. An earlier copy is
            // overwritten.
            File.Copy(Path, Path + ".corrupt", overwrite: true);
            _unreadable = false;
        }
        AtomicFile.Write(Path, stream =>
        {
            // Disposing the writer as the callback ends flushes its buffered JSON into the stream.
            using var writer = new Utf8JsonWriter(stream, s_writerOptions);
            WriteJson(writer, values);
        });
    }

    static Dictionary<string, PrefValue> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        var values = new Dictionary<string, PrefValue>();
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"section \"{section.Name}\" is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                // Keys share one namespace across sections, so for a repeated key the last entry
                // read wins. One bad entry, such as 1.5 under "int", throws and rejects the whole
                // file.
                values[entry.Name] = section.Name switch
                {
                    "int" => PrefValue.Of(entry.Value.GetInt32()),
                    "float" => PrefValue.Of(ReadFloat(entry.Value)),
                    "string" => PrefValue.Of(entry.Value.GetString() ?? throw new FormatException($"\"{entry.Name}\" is null")),
                    _ => throw new FormatException($"unknown section \"{section.Name}\""),
                };
            }
        }
        return values;
    }

    // Non-finite floats are stored as the strings "NaN", "Infinity" and "-Infinity".
    static float ReadFloat(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? e.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            var s => throw new FormatException($"\"{s}\" is not a float"),
        }
        : e.GetSingle();

    static void WriteJson(Utf8JsonWriter writer, IReadOnlyDictionary<string, PrefValue> values)
    {
        writer.WriteStartObject();
        // Each section makes its own pass over all values and is written even when empty: b = 2
        // and a = NaN give "int" {b: 2}, "float" {a: "NaN"} and "string" {}.
        foreach (var (section, kind) in new[] { ("int", PrefKind.Int), ("float", PrefKind.Float), ("string", PrefKind.String) })
        {
            writer.WriteStartObject(section);
            // Ordinal order makes the output independent of dictionary order and culture.
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value.Kind != kind) continue;
                switch (kind)
                {
                    case PrefKind.Int: writer.WriteNumber(key, value.Int); break;
                    case PrefKind.Float when float.IsFinite(value.Float): writer.WriteNumber(key, value.Float); break;
                    // Reached only by non-finite floats, which WriteNumber rejects; the invariant
                    // culture yields exactly the names ReadFloat matches.
                    case PrefKind.Float: writer.WriteString(key, value.Float.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                    default: writer.WriteString(key, value.String); break;
                }
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }
}
