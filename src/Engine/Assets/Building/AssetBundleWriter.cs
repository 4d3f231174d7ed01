using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Builds one ".rbnd" file. Each Add checks the data the way loading will (images decode, fonts parse, documents
/// are JSON), so a broken source fails the build instead of the game. The output is reproducible: same inputs,
/// same bytes, so an unchanged bundle keeps its checksum and is not downloaded again.
/// </summary>
public sealed class AssetBundleWriter
{
    static readonly DateTimeOffset s_fixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    static readonly HashSet<string> s_storedAsIs = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".ogg", ".mp3" };

    readonly List<AssetRecord> _assets = new();
    readonly SortedDictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    readonly HashSet<string> _references = new(StringComparer.Ordinal);
    readonly HashSet<(string, AssetKind)> _names = new();

    /// <param name="bundleName">The relative name the bundle is known by ("asset/login.rbnd", "StreamingAssets").</param>
    public AssetBundleWriter(string bundleName)
    {
        if (string.IsNullOrWhiteSpace(bundleName)) throw new ArgumentException("a bundle needs a name", nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }

    /// <summary>Lower-case full names of the assets added so far.</summary>
    public IEnumerable<string> AssetNames => _assets.Select(a => a.LowerName).Distinct();

    /// <summary>Every string value (lower case) of the templates, scenes and materials added: the names they refer to.</summary>
    public IReadOnlyCollection<string> References => _references;

    public void AddText(string name, byte[] bytes) => Add(name, AssetKind.Text, bytes);

    /// <summary>A PNG as a texture and as a sprite of the same name; <paramref name="spriteJson"/> sets rectangle, pivot, border.</summary>
    public void AddTexture(string name, byte[] png, byte[]? spriteJson = null)
    {
        var image = Check(() => DecodedImage.Decode(png, name));
        JsonObject? meta = null;
        if (spriteJson is not null)
        {
            meta = Check(() => JsonNode.Parse(spriteJson) as JsonObject) ?? throw new InvalidDataException($"\"{name}\": sprite settings must be a JSON object");
            var record = new AssetRecord { name = name, Kind = AssetKind.Sprite, meta = meta };
            Check(() => AssetDecoding.SpriteLayout(name, image.Width, image.Height, AssetDecoding.Meta<SpriteMeta>(record)));
        }
        Add(name, AssetKind.Texture, png);
        Add(name, AssetKind.Sprite, png, meta);
    }

    public void AddFont(string name, byte[] fontFile)
    {
        Check(() => AssetDecoding.Decode(new AssetRecord { name = name, Kind = AssetKind.Font }, fontFile));
        Add(name, AssetKind.Font, fontFile);
    }

    /// <summary>A sound file; its kind comes from the extension of <paramref name="name"/> (.wav, .ogg, .mp3).</summary>
    public void AddAudio(string name, byte[] soundFile)
    {
        var ext = Path.GetExtension(name).ToLowerInvariant();
        if (ext is not (".wav" or ".ogg" or ".mp3")) throw new InvalidDataException($"\"{name}\": audio must be .wav, .ogg or .mp3");
        Add(name, AssetKind.Audio, soundFile);
    }

    /// <summary>A material document: {"shader", "floats", "colors", "vectors", "textures"} (see docs/content-pipeline.md).</summary>
    public void AddMaterial(string name, byte[] json)
    {
        Check(() => AssetDecoding.Decode(new AssetRecord { name = name, Kind = AssetKind.Material }, json));
        CollectReferences(name, json);
        Add(name, AssetKind.Material, json);
    }

    /// <summary>An animation clip document (".anim", see docs/content-pipeline.md); the sprites it names make dependencies.</summary>
    public void AddClip(string name, byte[] json)
    {
        Check(() => ((ClipDocument)AssetDecoding.Decode(new AssetRecord { name = name, Kind = AssetKind.Clip }, json)).Build(name, _ => null));
        CollectReferences(name, json);
        Add(name, AssetKind.Clip, json);
    }

    /// <summary>An animator controller document (".controller"); the clips it names make dependencies.</summary>
    public void AddController(string name, byte[] json)
    {
        Check(() => ((ControllerDocument)AssetDecoding.Decode(new AssetRecord { name = name, Kind = AssetKind.Controller }, json)).Build(name, _ => null));
        CollectReferences(name, json);
        Add(name, AssetKind.Controller, json);
    }

    public void AddShader(string name, string shaderName, string vertexSource, string fragmentSource)
    {
        var doc = new ShaderDocument { name = shaderName, vertex = vertexSource, fragment = fragmentSource };
        Add(name, AssetKind.Shader, JsonSerializer.SerializeToUtf8Bytes(doc, BundleIndex.Json));
    }

    /// <summary>An object template: an object tree document (<c>{"version", "root"}</c>) as <see cref="ObjectTreeWriter"/> writes it.</summary>
    public void AddPrefab(string name, byte[] json)
    {
        CheckTreeDocument(name, CollectReferences(name, json), ObjectTreeFormat.RootKey);
        Add(name, AssetKind.Prefab, json);
    }

    /// <summary>A scene document (<c>{"version", "roots"}</c>); loading the bundle makes it known to the scene manager.</summary>
    public void AddScene(string name, byte[] json)
    {
        CheckTreeDocument(name, CollectReferences(name, json), ObjectTreeFormat.RootsKey);
        Add(name, AssetKind.Scene, json);
    }

    // The component types are the game's, unknown here, so only the document's outline is checked.
    static void CheckTreeDocument(string name, JsonNode root, string treeKey)
    {
        if (root is not JsonObject top || top[ObjectTreeFormat.VersionKey] is not JsonValue version
            || !version.TryGetValue<int>(out var number) || number != ObjectTreeFormat.CurrentVersion || top[treeKey] is null)
            throw new InvalidDataException(
                $"\"{name}\" is not an object tree document: expected {{\"{ObjectTreeFormat.VersionKey}\": {ObjectTreeFormat.CurrentVersion}, \"{treeKey}\": ...}}");
    }

    /// <summary>The manifest asset "AssetBundleManifest": every bundle with its direct dependencies.</summary>
    public void AddManifest(IReadOnlyDictionary<string, string[]> directDependencies) =>
        Add(BundleFormat.ManifestAssetName, AssetKind.Manifest, new AssetBundleManifest(directDependencies).ToJson());

    /// <summary>Writes the bundle to <paramref name="path"/>, replacing a file there.</summary>
    public void Save(string path)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        WriteTo(file);
    }

    public byte[] ToArray()
    {
        var memory = new MemoryStream();
        WriteTo(memory);
        return memory.ToArray();
    }

    void WriteTo(Stream output)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        var index = new BundleIndex { format = BundleFormat.FormatId, bundle = BundleName, assets = _assets };
        WriteEntry(zip, BundleFormat.IndexEntry, JsonSerializer.SerializeToUtf8Bytes(index, BundleIndexJson.Default.BundleIndex));
        foreach (var (entry, data) in _entries) WriteEntry(zip, entry, data);
    }

    static void WriteEntry(ZipArchive zip, string name, byte[] data)
    {
        var level = s_storedAsIs.Contains(Path.GetExtension(name)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = s_fixedTime;
        using var stream = entry.Open();
        stream.Write(data);
    }

    void Add(string name, AssetKind kind, byte[] data, JsonObject? meta = null)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\'))
            throw new InvalidDataException($"\"{name}\" is not a valid asset name (use a relative path with \"/\")");
        var lower = name.ToLowerInvariant();
        if (!_names.Add((lower, kind)))
            throw new InvalidDataException($"asset \"{name}\" is added twice (names are not case-sensitive)");
        var entry = "data/" + lower;
        if (!RelativeContentPath.IsSafe(entry)) throw new InvalidDataException($"\"{name}\" is not a valid asset name");
        if (data.LongLength > BundleFormat.MaxEntryBytes)
            throw new InvalidDataException($"asset \"{name}\" is {data.LongLength} bytes (limit {BundleFormat.MaxEntryBytes})");
        _entries[entry] = data;
        _assets.Add(new AssetRecord
        {
            name = name, kind = BundleIndex.KindName(kind), entry = entry, size = data.LongLength, meta = meta,
            Kind = kind, LowerName = lower,
        });
    }

    JsonNode CollectReferences(string name, byte[] json)
    {
        var root = Check(() => JsonNode.Parse(json)) ?? throw new InvalidDataException($"\"{name}\" is an empty document");
        var pending = new Stack<JsonNode?>([root]);
        while (pending.TryPop(out var node))
        {
            switch (node)
            {
                case JsonObject o: foreach (var (_, v) in o) pending.Push(v); break;
                case JsonArray a: foreach (var v in a) pending.Push(v); break;
                case JsonValue v when v.TryGetValue<string>(out var s): _references.Add(s.ToLowerInvariant()); break;
            }
        }
        return root;
    }

    // Faults in the data become the tools' input errors, with the message loading would give.
    static T Check<T>(Func<T> work)
    {
        try { return work(); }
        catch (BundleFormatException e) { throw new InvalidDataException(e.Message); }
        catch (JsonException e) { throw new InvalidDataException(e.Message); }
    }
}
