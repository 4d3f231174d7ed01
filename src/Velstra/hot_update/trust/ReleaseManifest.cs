/*
 * Builds, writes and reads the manifest that says which files a release holds. The release side
 * fills the fields and calls Encode, and those exact bytes are signed; on the client, Parse turns
 * received bytes back into the same fields. ReleaseVerifier and KeyRotation check the signature
 * first and only then call Parse, which judges form alone: kind, platform, expiry and rollback are
 * ReleaseVerifier's decisions. A parsed Files keeps offsets into the array given to Parse, so that
 * array must not change while the manifest is in use.
 */
using System.Globalization;
using System.Text.Json;

namespace Velstra;

/// <summary>
/// A signed statement of what a release holds: kind ("release" for a platform folder, "config" for the version
/// configuration), platform folder name, version, creation and expiry times, whether it is a rollback, the SHA-256
/// and size of every file a client may fetch, and optionally the next set of trusted keys. It is written once by
/// the release tools and read as the bytes received: the signature covers those bytes, never a re-serialised form.
/// </summary>
public sealed class ReleaseManifest
{
    /// <summary>
    /// Parse refuses any other value. Changing it also ends stored key rotation chains, because
    /// KeyRotation.Follow parses the old links again.
    /// </summary>
    public const string Format = "velstra-manifest-1";
    public const string ReleaseKind = "release";
    public const string ConfigKind = "config";
    const int MaxPathBytes = 4096;

    public string Kind = "";
    public string Platform = "";
    /// <summary>
    /// This has to be a field, like VersionSmall, Created and Expires, because Parse passes it as
    /// an out argument.
    /// </summary>
    public int VersionBig;
    public int VersionSmall;
    public DateTimeOffset Created;
    public DateTimeOffset Expires;
    public bool Rollback;

    /// <summary>Text of the next trusted key set (<see cref="TrustedKeys"/>), or null when the keys stay.</summary>
    public string? NextKeys;

    /// <summary>
    /// Starts as a fillable map; Parse puts a read-only set in its place, whose indexer throws when
    /// assigned.
    /// </summary>
    public ManifestFiles Files = new();

    public string Version => VersionBig.ToString(CultureInfo.InvariantCulture) + "." + VersionSmall.ToString(CultureInfo.InvariantCulture);

    /// <summary>The canonical bytes of this manifest: what is signed and published.</summary>
    public byte[] Encode()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            json.WriteString("format", Format);
            json.WriteString("kind", Kind);
            json.WriteString("platform", Platform);
            json.WriteString("version", Version);
            json.WriteString("created", Timestamp(Created));
            json.WriteString("expires", Timestamp(Expires));
            json.WriteBoolean("rollback", Rollback);
            // Left out when null, so Parse leaves NextKeys null and KeyRotation.Follow would
            // refuse the manifest as a link.
            if (NextKeys != null) json.WriteString("next_keys", NextKeys);
            json.WriteStartArray("files");
            // Sorted by the paths' real UTF-8 bytes, not their escaped JSON form, since TryAppend
            // refuses a path that does not come after the one before it.
            foreach (var (path, entry) in Files.Order(Comparer<KeyValuePair<string, ManifestEntry>>.Create((a, b) => ManifestFiles.CompareUtf8(a.Key, b.Key))))
            {
                json.WriteStartObject();
                json.WriteString("path", path);
                json.WriteString("sha256", entry.Sha256Hex());
                json.WriteNumber("size", entry.Size);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        // Read only after the writer's using block has ended, because disposing the writer flushes
        // its last bytes into the buffer.
        return buffer.ToArray();
    }

    /// <summary>
    /// Converts to UTC and drops fractions of a second: 14:30:05.9 at +02:00 becomes 12:30:05Z.
    /// </summary>
    static string Timestamp(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Reads manifest bytes (already verified); a malformed manifest throws <see cref="FormatException"/>.</summary>
    public static ReleaseManifest Parse(byte[] utf8)
    {
        // Every file entry is one object, so the braces bound the entry count from above, and the paths fit in the text.
        var manifest = new ReleaseManifest { Files = ManifestFiles.ForReading(utf8, utf8.AsSpan().Count((byte)'{')) };
        var reader = new Utf8JsonReader(utf8);
        string? format = null, version = null;
        bool created = false, expires = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new FormatException("it is not a JSON object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("files"u8))
                {
                    reader.Read();
                    ReadFiles(ref reader, manifest.Files);
                    continue;
                }
                // Handled ahead of the string check below, which would skip a boolean. Without
                // this property Rollback stays false; a value that is not a boolean throws and
                // ends as a FormatException.
                if (reader.ValueTextEquals("rollback"u8))
                {
                    reader.Read();
                    manifest.Rollback = reader.GetBoolean();
                    continue;
                }
                var name = reader.GetString();
                reader.Read();
                if (reader.TokenType != JsonTokenType.String)
                {
                    // Steps over a whole nested object or array, so that its inner names are not
                    // taken for top-level ones. A known name with a non-string value thus counts
                    // as absent.
                    reader.Skip();
                    continue;
                }
                switch (name)
                {
                    case "format": format = reader.GetString(); break;
                    case "kind": manifest.Kind = reader.GetString() ?? ""; break;
                    case "platform": manifest.Platform = reader.GetString() ?? ""; break;
                    case "version": version = reader.GetString(); break;
                    case "created": created = reader.TryGetDateTimeOffset(out manifest.Created); break;
                    case "expires": expires = reader.TryGetDateTimeOffset(out manifest.Expires); break;
                    case "next_keys": manifest.NextKeys = reader.GetString(); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Covers broken JSON and values of the wrong type; the FormatExceptions thrown by
            // ReadFiles pass the filter with their own message.
            throw new FormatException("it is not valid JSON: " + e.Message);
        }
        if (format != Format) throw new FormatException($"its format is not {Format}");
        if (!created || !expires) throw new FormatException("it has no valid creation or expiry time");
        if (version == null || !TryParseVersion(version, out manifest.VersionBig, out manifest.VersionSmall))
            throw new FormatException("its version is not big.small");
        return manifest;
    }

    /// <summary>
    /// The reader is a struct, so it goes by ref; with a copy, Parse would carry on from before the
    /// list.
    /// </summary>
    static void ReadFiles(ref Utf8JsonReader reader, ManifestFiles files)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new FormatException("its files are not a list");
        Span<byte> sha = stackalloc byte[32];
        // Each path's unescaped UTF-8 goes here before it is appended.
        var path = new byte[MaxPathBytes];
        while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
        {
            // Reset for each entry so nothing carries over from the previous one; -1 means not
            // seen, as 0 is a valid size.
            int pathStart = 0, pathLength = -1;
            bool escaped = false, hasSha = false;
            long size = -1;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("path"u8))
                {
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.String || reader.ValueSpan.Length > path.Length) throw new FormatException($"a path is not a text of at most {MaxPathBytes} bytes");
                    (pathStart, pathLength, escaped) = ((int)reader.TokenStartIndex + 1, reader.ValueSpan.Length, reader.ValueIsEscaped);
                    if (escaped) pathLength = reader.CopyString(path);
                }
                else if (reader.ValueTextEquals("sha256"u8))
                {
                    reader.Read();
                    ReadSha256(ref reader, sha);
                    hasSha = true;
                }
                else if (reader.ValueTextEquals("size"u8))
                {
                    reader.Read();
                    // A fraction or an overflow leaves 0 in size, which would pass for an empty
                    // file, so it is set back to -1 and refused below.
                    if (!reader.TryGetInt64(out size)) size = -1;
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
            if (pathLength < 0 || !hasSha || size < 0) throw new FormatException("a file entry lacks its path, sha256 or size");
            if (!files.TryAppend(pathStart, pathLength, escaped ? path.AsSpan(0, pathLength) : default, new ManifestEntry(sha, size)))
                throw new FormatException("its files are not in order, or a path is listed twice");
        }
    }

    /// <summary>Reads a 64-digit hexadecimal SHA-256 into <paramref name="digest"/>.</summary>
    static void ReadSha256(ref Utf8JsonReader reader, scoped Span<byte> digest)
    {
        // The length is checked first so that 64 digits exactly fill the 32-byte digest. Upper and
        // lower case are both accepted.
        if (reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped || reader.ValueSpan.Length != 64
            || Convert.FromHexString(reader.ValueSpan, digest, out _, out int written) != System.Buffers.OperationStatus.Done || written != 32)
            throw new FormatException("a sha256 is not 64 hexadecimal digits");
    }

    /// <summary>
    /// Needs exactly two whole numbers: "1.10" gives 1 and 10, which ranks above 1.9, while
    /// "1.2.3", "1. 2" and an overflowing part give false. A leading sign is allowed. After false
    /// the out values mean nothing: "3.x" leaves big at 3.
    /// </summary>
    public static bool TryParseVersion(string text, out int big, out int small)
    {
        big = small = 0;
        var parts = text.Split('.');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out big)
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out small);
    }
}
