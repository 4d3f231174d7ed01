/*
 * Turns live game object trees into indented UTF-8 JSON in two passes over the same objects. Both
 * public entry points make a fresh instance, so the id table and the place used in error messages
 * belong to one document. The first pass numbers the game objects and their live components; the
 * second writes the nodes recursively and hands each component's members to RecordCodec together
 * with those numbers. Numbering must finish before writing starts, because a field may refer to an
 * object that comes later in the tree.
 */
using System.Buffers;
using System.Text.Json;
using static Engine.ObjectTreeFormat;

namespace Engine;

/// <summary>
/// Writes object trees as documents that <see cref="ObjectTreeReader"/> reads back (the release tools build
/// templates this way). References inside the tree become local ids, references to assets their names.
/// </summary>
public sealed class ObjectTreeWriter
{
    /// <summary>
    /// Past this depth Utf8JsonWriter throws, which Write reports as an ObjectTreeException. It
    /// also ends a record that contains itself, since each nested record opens one more JSON
    /// object.
    /// </summary>
    static readonly JsonWriterOptions s_options = new() { Indented = true, MaxDepth = MaxJsonDepth };

    readonly ComponentRegistry _registry;
    readonly TreeWriteContext _context;

    ObjectTreeWriter(string documentName, IAssetNamer? assets, ComponentRegistry? registry)
    {
        _registry = registry ?? ComponentRegistry.Default;
        _context = new TreeWriteContext(new DocumentPlace(documentName), assets);
    }

    DocumentPlace Place => _context.Place;

    /// <summary>A template document of the tree under <paramref name="root"/>.</summary>
    public static byte[] WriteTemplate(GameObject root, string documentName, IAssetNamer? assets = null, ComponentRegistry? registry = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        return new ObjectTreeWriter(documentName, assets, registry).Write([root], RootKey);
    }

    /// <summary>A scene document of the trees under <paramref name="roots"/>.</summary>
    public static byte[] WriteScene(IReadOnlyList<GameObject> roots, string documentName, IAssetNamer? assets = null, ComponentRegistry? registry = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        return new ObjectTreeWriter(documentName, assets, registry).Write(roots, RootsKey);
    }

    byte[] Write(IReadOnlyList<GameObject> roots, string treeKey)
    {
        // The roots share one id table, so ids are unique across the whole scene. If the first
        // root has a transform, one more component and no children, it takes 1 to 3 and the second
        // root starts at 4.
        foreach (var root in roots) AssignIds(root);
        var buffer = new ArrayBufferWriter<byte>();
        try
        {
            WriteDocument(buffer, roots, treeKey);
        }
        catch (Exception e) when (e is not ObjectTreeException)
        {
            // a getter may fail, or the tree may be deeper than a document may be
            throw Place.Error($"{e.GetType().Name}: {e.Message}", e);
        }
        return buffer.WrittenSpan.ToArray();
    }

    void WriteDocument(ArrayBufferWriter<byte> buffer, IReadOnlyList<GameObject> roots, string treeKey)
    {
        // Disposing the writer flushes it, so the buffer is complete by the time Write copies it.
        using var writer = new Utf8JsonWriter(buffer, s_options);
        writer.WriteStartObject();
        writer.WriteNumber(VersionKey, CurrentVersion);
        writer.WritePropertyName(treeKey);
        // Place is moved in step with the JSON nesting. No finally undoes these moves, so when
        // something throws, the catch in Write still reports the spot that was being written.
        Place.EnterProperty(treeKey);
        if (treeKey == RootKey) WriteNode(writer, roots[0]);
        else
        {
            writer.WriteStartArray();
            for (var i = 0; i < roots.Count; i++)
            {
                Place.EnterIndex(i);
                WriteNode(writer, roots[i]);
                Place.Leave();
            }
            writer.WriteEndArray();
        }
        Place.Leave();
        writer.WriteEndObject();
    }

    void AssignIds(GameObject gameObject)
    {
        var ids = _context.Ids;
        // Add throws when an object is reached twice, as when the roots contain both a parent and
        // its child.
        ids.Add(gameObject, ids.Count + 1);
        foreach (var component in TreeObjects.ComponentsOf(gameObject)) ids.Add(component, ids.Count + 1);
        var transform = gameObject.transform;
        for (var i = 0; i < transform.childCount; i++) AssignIds(transform.GetChild(i).gameObject);
    }

    void WriteNode(Utf8JsonWriter writer, GameObject gameObject)
    {
        Place.EnterObject(gameObject.name);
        writer.WriteStartObject();
        // The indexer throws for an object that was not numbered, so the tree must not gain
        // objects or components between the two passes.
        writer.WriteNumber(IdKey, _context.Ids[gameObject]);
        writer.WriteString(NameKey, gameObject.name);
        writer.WriteString(TagKey, gameObject.tag);
        writer.WriteNumber(LayerKey, gameObject.layer);
        writer.WriteBoolean(ActiveKey, gameObject.activeSelf);

        writer.WriteStartArray(ComponentsKey);
        Place.EnterProperty(ComponentsKey);
        var index = 0;
        foreach (var component in TreeObjects.ComponentsOf(gameObject))
        {
            // Counts live components, so the index in an error matches the position in the written
            // array.
            Place.EnterIndex(index++);
            WriteComponent(writer, component);
            Place.Leave();
        }
        Place.Leave();
        writer.WriteEndArray();

        var transform = gameObject.transform;
        // The children key is left out for a leaf, while the components array is written even when
        // empty.
        if (transform.childCount > 0)
        {
            writer.WriteStartArray(ChildrenKey);
            Place.EnterProperty(ChildrenKey);
            for (var i = 0; i < transform.childCount; i++)
            {
                Place.EnterIndex(i);
                WriteNode(writer, transform.GetChild(i).gameObject);
                Place.Leave();
            }
            Place.Leave();
            writer.WriteEndArray();
        }
        writer.WriteEndObject();
        Place.LeaveObject();
    }

    void WriteComponent(Utf8JsonWriter writer, Component component)
    {
        var type = component.GetType();
        // Looked up before the component's object is opened; one unregistered type fails the whole
        // document.
        var typeName = _registry.NameOf(type) ?? throw Place.Error($"component type {type.FullName} is not registered");
        writer.WriteStartObject();
        writer.WriteNumber(IdKey, _context.Ids[component]);
        writer.WriteString(TypeKey, typeName);
        if (TreeObjects.IsEnabled(component) is { } enabled) writer.WriteBoolean(EnabledKey, enabled);
        var members = ComponentType.Of(type).Members;
        if (members.Length > 0)
        {
            writer.WritePropertyName(FieldsKey);
            Place.EnterProperty(FieldsKey);
            RecordCodec.WriteMembers(writer, component, members, _context);
            Place.Leave();
        }
        writer.WriteEndObject();
    }
}
