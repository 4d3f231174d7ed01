/*
 * Turns the raw bytes of a bundle entry into an engine object, choosing the path by the asset's
 * kind. Decode yields an intermediate value that touches no bundle, which is why asynchronous
 * loads can run it on a worker; Create then casts that value back, so both must be given the same
 * record and their switches must agree on the type per kind. Malformed data surfaces as
 * BundleFormatException, which the load request logs before finishing with a null asset.
 * References to other assets go through the bundle's resolver during Create, and a missing one
 * costs a warning, not the load. The bundle writer runs some of the same checks at build time.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Engine;

/// <summary>
/// Turns asset data into engine objects in two steps: <see cref="Decode"/> does the pure work (parsing, image
/// decoding) on any thread, <see cref="Create"/> makes the objects on the main thread.
/// </summary>
internal static class AssetDecoding
{
    public static Type? ObjectType(AssetKind kind) => kind switch
    {
        AssetKind.Prefab => typeof(GameObject),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Font => typeof(Font),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Clip => typeof(AnimationClip),
        AssetKind.Controller => typeof(AnimatorController),
        _ => null, // scenes are opened through the scene manager, never loaded as objects
    };

    /// <summary>
    /// Base types match too: asking for Object accepts each kind except scenes, whose null type
    /// fails the pattern. The name table then returns the first candidate in index order, so a
    /// texture wins over the sprite of the same name.
    /// </summary>
    public static bool CanLoadAs(AssetKind kind, Type type) => ObjectType(kind) is { } t && type.IsAssignableFrom(t);

    /// <summary>
    /// Parses or decodes the entry data; any thread. Throws <see cref="BundleFormatException"/>, and
    /// <see cref="BundleLimitException"/> for an image whose pixels would take more than <paramref name="imageRoom"/> bytes.
    /// </summary>
    public static object Decode(AssetRecord asset, byte[] data, long imageRoom = long.MaxValue) => asset.Kind switch
    {
        AssetKind.Texture or AssetKind.Sprite => DecodedImage.Decode(data, asset.name, imageRoom),
        AssetKind.Font => FontFamily(data, asset.name),
        AssetKind.Audio => AudioFileInfo.Read(AudioFileType(asset.name), data),
        AssetKind.Material => Parse<MaterialDocument>(data, asset.name),
        AssetKind.Manifest => AssetBundleManifest.ReadDependencies(data),
        AssetKind.Shader => Parse<ShaderDocument>(data, asset.name),
        AssetKind.Clip => Parse<ClipDocument>(data, asset.name),
        AssetKind.Controller => Parse<ControllerDocument>(data, asset.name),
        _ => data,
    };

    /// <summary>Makes the object from the decoded data; main thread.</summary>
    public static Object Create(AssetBundle bundle, AssetRecord asset, byte[] data, object decoded)
    {
        var name = asset.ObjectName;
        // The casts rely on what Decode returned for this kind. Texture and sprite both go through
        // TextureOf, which is keyed by entry, so a sprite and its texture asset share one
        // Texture2D whichever is loaded first.
        return asset.Kind switch
        {
            AssetKind.Prefab => ReadTemplate(bundle, asset, data),
            AssetKind.Texture => bundle.TextureOf(asset, (DecodedImage)decoded),
            AssetKind.Sprite => CreateSprite(name, bundle.TextureOf(asset, (DecodedImage)decoded), Meta<SpriteMeta>(asset)),
            AssetKind.Text => new TextAsset(name, data),
            AssetKind.Font => new Font(name, (string)decoded, data),
            AssetKind.Audio => new AudioClip(name, AudioFileType(asset.name), data, (AudioFileInfo)decoded),
            AssetKind.Material => CreateMaterial(bundle, name, (MaterialDocument)decoded),
            AssetKind.Shader => CreateShader((ShaderDocument)decoded),
            AssetKind.Manifest => new AssetBundleManifest((IReadOnlyDictionary<string, string[]>)decoded),
            AssetKind.Clip => ((ClipDocument)decoded).Build(name, sprite => Referenced<Sprite>(bundle, sprite, name)),
            AssetKind.Controller => ((ControllerDocument)decoded).Build(name, clip => Referenced<AnimationClip>(bundle, clip, name)),
            _ => throw new BundleFormatException($"asset \"{asset.name}\" of kind {asset.kind} cannot be loaded as an object"),
        };
    }

    /// <summary>
    /// The typeface is opened only to prove the data is a font and to read its family name, then
    /// disposed; Create passes the original bytes on to the Font.
    /// </summary>
    static string FontFamily(byte[] data, string what)
    {
        using var skData = SKData.CreateCopy(data);
        using var typeface = SKTypeface.FromData(skData) ?? throw new BundleFormatException($"\"{what}\" is not a font file");
        return typeface.FamilyName;
    }

    /// <summary>
    /// Lower-casing makes "Click.OGG" and "click.ogg" the same type, ".ogg". Decode and Create both
    /// use this, so the parsed info and the clip agree.
    /// </summary>
    static string AudioFileType(string assetName) => Path.GetExtension(assetName).ToLowerInvariant();

    static Sprite CreateSprite(string name, Texture2D texture, SpriteMeta meta)
    {
        var (rect, pivot, border) = SpriteLayout(name, texture.width, texture.height, meta);
        return new Sprite(name, texture, rect, pivot, border, meta.pixelsPerUnit);
    }

    /// <summary>Rectangle, pivot (in pixels) and border of a sprite on a texture of the given size; checks the settings.</summary>
    internal static (Rect Rect, Vector2 Pivot, Vector4 Border) SpriteLayout(string name, int width, int height, SpriteMeta meta)
    {
        // Floats gives null only for an absent setting, so the defaults never hide a malformed
        // one: a wrong count or a non-finite number has already thrown.
        var r = Floats(meta.rect, 4, "rect") ?? [0, 0, width, height];
        var p = Floats(meta.pivot, 2, "pivot") ?? [0.5f, 0.5f];
        var b = Floats(meta.border, 4, "border") ?? [0, 0, 0, 0];
        // Touching the edge is allowed: on a 64x64 texture, x 32 with width 32 passes (64), while
        // width 40 gives 72 and is rejected.
        if (r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > width || r[1] + r[3] > height)
            throw new BundleFormatException($"sprite \"{name}\" has a rectangle outside its {width}x{height} texture");
        // The order is left, bottom, right, top, so indices 0 and 2 share the width and 1 and 3
        // the height. Opposite borders may meet but not overlap.
        if (b.Any(v => v < 0) || b[0] + b[2] > r[2] || b[1] + b[3] > r[3])
            throw new BundleFormatException($"sprite \"{name}\" has a border that does not fit its rectangle");
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // values.
        if (!(meta.pixelsPerUnit > 0)) throw new BundleFormatException($"sprite \"{name}\" has pixelsPerUnit {meta.pixelsPerUnit}");
        // The pivot is scaled by the rectangle, not the texture, and is measured from the
        // rectangle's own corner: the default 0.5, 0.5 on a 40x20 rectangle becomes 20, 10.
        return (new Rect(r[0], r[1], r[2], r[3]), new Vector2(p[0] * r[2], p[1] * r[3]), new Vector4(b[0], b[1], b[2], b[3]));
    }

    static Material CreateMaterial(AssetBundle bundle, string name, MaterialDocument doc)
    {
        var material = new Material(doc.shader ?? "") { name = name };
        foreach (var (property, value) in doc.floats ?? []) material.SetFloat(property, value);
        // Colours and vectors are both set as four-component vectors, colours first.
        foreach (var (property, value) in (doc.colors ?? []).Concat(doc.vectors ?? []))
        {
            // A property written as JSON null reaches here as a null array; unlike the sprite
            // settings it has no default, so it is an error.
            var v = Floats(value, 4, property) ?? throw new BundleFormatException($"\"{property}\" must be 4 finite numbers");
            material.SetVector(property, new Vector4(v[0], v[1], v[2], v[3]));
        }
        foreach (var (property, textureName) in doc.textures ?? [])
        {
            // An empty name is a fault in the document and fails the material, whereas a name that
            // resolves to nothing only logs a warning and sets a null texture.
            if (string.IsNullOrEmpty(textureName)) throw new BundleFormatException($"\"{property}\" names no texture");
            material.SetTexture(property, FindTexture(bundle, textureName, name));
        }
        return material;
    }

    static Texture2D? FindTexture(AssetBundle bundle, string textureName, string materialName)
    {
        var texture = (Texture2D?)bundle.Resolver.Resolve(textureName, typeof(Texture2D));
        if (texture is null)
            Debug.LogWarning($"asset bundle \"{bundle.name}\": texture \"{textureName}\" of material \"{materialName}\" is in no loaded bundle");
        return texture;
    }

    /// <summary>
    /// Supplies the sprites of a clip and the clips of a controller while they are built. Null is
    /// an accepted answer; the bundle writer builds with a lookup that always returns it.
    /// </summary>
    static T? Referenced<T>(AssetBundle bundle, string assetName, string user) where T : Object
    {
        var found = (T?)bundle.Resolver.Resolve(assetName, typeof(T));
        if (found is null)
            Debug.LogWarning($"asset bundle \"{bundle.name}\": {typeof(T).Name} \"{assetName}\" of \"{user}\" is in no loaded bundle");
        return found;
    }

    static GameObject ReadTemplate(AssetBundle bundle, AssetRecord asset, byte[] data)
    {
        // Rethrown as the bundle exception because that is the type the load request catches and
        // reports.
        try { return ObjectTreeReader.ReadTemplate(asset.name, data, bundle.Resolver); }
        catch (ObjectTreeException e) { throw new BundleFormatException(e.Message); }
    }

    static Shader CreateShader(ShaderDocument doc)
    {
        // The shader takes its name from inside the document, not from the asset's file name, so
        // an absent name cannot be filled in from the record.
        if (string.IsNullOrEmpty(doc.name) || string.IsNullOrEmpty(doc.vertex) || string.IsNullOrEmpty(doc.fragment))
            throw new BundleFormatException("a shader needs a name, a vertex and a fragment source");
        return new Shader(doc.name, doc.vertex, doc.fragment);
    }

    /// <summary>
    /// Null means the setting was absent and leaves the caller to pick a default or fail. A valid
    /// array is returned itself, not copied.
    /// </summary>
    static float[]? Floats(float[]? values, int count, string what)
    {
        if (values is null) return null;
        if (values.Length != count || values.Any(v => !float.IsFinite(v)))
            throw new BundleFormatException($"\"{what}\" must be {count} finite numbers");
        return values;
    }

    static T Parse<T>(byte[] json, string what) where T : class
    {
        // The JSON literal null deserializes to null and is reported as empty; zero bytes of input
        // are a JsonException and are reported as invalid JSON.
        try { return JsonSerializer.Deserialize<T>(json, BundleIndex.Json) ?? throw new BundleFormatException($"\"{what}\" is empty"); }
        catch (JsonException e) { throw new BundleFormatException($"\"{what}\" is not valid JSON ({e.Message})"); }
    }

    internal static T Meta<T>(AssetRecord asset) where T : class, new()
    {
        // Without metadata the type's own initial values apply; for a sprite that means the whole
        // texture, a centred pivot, no border and 100 pixels per unit.
        if (asset.meta is not JsonObject meta) return new T();
        try { return meta.Deserialize<T>(BundleIndex.Json) ?? new T(); }
        catch (JsonException e) { throw new BundleFormatException($"metadata of \"{asset.name}\" is invalid ({e.Message})"); }
    }
}
