/*
 * Turns a field that points at an engine object into JSON and back, and redirects it when a tree
 * is copied. Reading looks local ids up in the context's object table, so the objects must be
 * registered before any field is read; asset names go to the resolver. Writing prefers a local id
 * over an asset name, and copying consults the table of copies, which must be complete by then.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Fields that hold engine objects: <c>{"$ref": id}</c> for an object of the same tree (by local id),
/// <c>{"$asset": "name"}</c> for an asset the resolver finds, <c>null</c> for none.
/// </summary>
internal sealed class ObjectReferenceCodec(Type type) : ValueCodec
{
    public const string LocalKey = "$ref";
    public const string AssetKey = "$asset";

    /// <summary>
    /// A copied field may have to point at the copied object, so containers must call Copy for
    /// their references.
    /// </summary>
    public override bool CopiesByValue => false;

    public override object? Read(JsonElement json, TreeReadContext context)
    {
        var place = context.Place;
        if (json.ValueKind == JsonValueKind.Null) return null;
        if (json.ValueKind != JsonValueKind.Object)
            throw place.Error($"expected a reference to a {type.Name} ({{\"{LocalKey}\": id}}, {{\"{AssetKey}\": name}} or null), found {json.Kind()}");
        JsonProperty key = default;
        var count = 0;
        foreach (var property in json.EnumerateObject())
        {
            key = property;
            count++;
        }
        // The count is tested first because key is still default for an empty object; it also
        // refuses a repeated key, as in {"$ref": 1, "$ref": 2}, where count is 2.
        if (count != 1 || key.Name is not (LocalKey or AssetKey))
            throw place.Error($"a reference holds exactly one of \"{LocalKey}\" and \"{AssetKey}\"");
        return key.Name == LocalKey ? Local(key.Value, context) : Asset(key.Value, context);
    }

    Object Local(JsonElement id, TreeReadContext context)
    {
        var place = context.Place;
        if (!id.TryGetInt32Safe(out var local)) throw place.Error($"\"{LocalKey}\" must be an integer local id");
        if (!context.Objects.TryGetValue(local, out var target)) throw place.Error($"local id {local} is not defined in the document");
        if (!type.IsInstanceOfType(target)) throw place.Error($"local id {local} is a {target.GetType().Name}, not a {type.Name}");
        return target;
    }

    Object? Asset(JsonElement nameElement, TreeReadContext context)
    {
        var place = context.Place;
        if (nameElement.ValueKind != JsonValueKind.String) throw place.Error($"\"{AssetKey}\" must be an asset name");
        var name = nameElement.GetString()!;
        // Without a resolver the name counts as not found and takes the warning path.
        var asset = context.Assets?.Resolve(name, type);
        if (asset is null)
        {
            // a missing asset leaves the field empty, as a missing texture leaves a picture blank
            Debug.LogWarning(place.Error($"asset \"{name}\" ({type.Name}) was not found; the field stays empty").Message);
            return null;
        }
        if (!type.IsInstanceOfType(asset)) throw place.Error($"asset \"{name}\" is a {asset.GetType().Name}, not a {type.Name}");
        return asset;
    }

    public override void Write(Utf8JsonWriter writer, object? value, TreeWriteContext context)
    {
        // A destroyed object is written as null, like an empty field.
        if (value is not Object target || !Object.IsAlive(target))
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        if (context.Ids.TryGetValue(target, out var id)) writer.WriteNumber(LocalKey, id);
        else if (context.Assets?.GetAssetName(target) is { } name) writer.WriteString(AssetKey, name);
        else throw context.Place.Error($"refers to \"{target.name}\" ({target.GetType().Name}), which is neither in the tree nor an asset");
        writer.WriteEndObject();
    }

    /// <summary>
    /// An object outside the copied tree has no entry in Copies, so the reference is kept as it is.
    /// </summary>
    public override object? Copy(object? value, TreeCopyContext context) =>
        value is Object original && context.Copies.TryGetValue(original, out var copy) ? copy : value;
}
