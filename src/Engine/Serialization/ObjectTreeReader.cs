/*
 * Builds game objects from a JSON document in two passes over the same parsed elements. Create
 * makes the objects and components and records their local ids; Fill then sets the component
 * fields, so a reference may point forwards or backwards. The passes are tied together by _nodes
 * and _fillCursor, which requires both to visit the nodes in the same order. The shared
 * DocumentPlace is entered and left around the steps and is not unwound on failure, so it still
 * names the faulty spot when Read discards the roots and reports the error. One instance serves
 * one document.
 */
using System.Text.Json;
using static Engine.ObjectTreeFormat;

namespace Engine;

/// <summary>
/// Makes object trees from documents (templates in bundles, scene files). Main thread. Any fault of the
/// document comes out as an <see cref="ObjectTreeException"/> naming the document and the place, and leaves
/// no objects behind.
/// </summary>
public sealed class ObjectTreeReader
{
    readonly ComponentRegistry _registry;
    readonly TreeReadContext _context;
    /// <summary>
    /// The components of each node in the order Create meets them, parents before children: a root
    /// with children A and B, where A has a child C, gives root, A, C, B at 0 to 3.
    /// </summary>
    readonly List<Component[]> _nodes = new();
    /// <summary>
    /// Index in _nodes of the node Fill handles next; it runs on across roots and is not reset.
    /// </summary>
    int _fillCursor;

    ObjectTreeReader(string documentName, IAssetResolver? assets, ComponentRegistry? registry)
    {
        _registry = registry ?? ComponentRegistry.Default;
        _context = new TreeReadContext(new DocumentPlace(documentName), assets);
    }

    DocumentPlace Place => _context.Place;

    /// <summary>The tree of a template document (<c>"root"</c>).</summary>
    public static GameObject ReadTemplate(string documentName, ReadOnlyMemory<byte> json, IAssetResolver? assets = null, ComponentRegistry? registry = null) =>
        new ObjectTreeReader(documentName, assets, registry).Read(json, RootKey)[0];

    /// <summary>The root objects of a scene document (<c>"roots"</c>), in order.</summary>
    public static IReadOnlyList<GameObject> ReadScene(string documentName, ReadOnlyMemory<byte> json, IAssetResolver? assets = null, ComponentRegistry? registry = null) =>
        new ObjectTreeReader(documentName, assets, registry).Read(json, RootsKey);

    List<GameObject> Read(ReadOnlyMemory<byte> json, string treeKey)
    {
        // The parsed elements are only valid until the document is disposed, so both passes must
        // finish before Read returns.
        using var document = Parse(json);
        var top = document.RootElement;
        if (top.ValueKind != JsonValueKind.Object) throw Place.Error($"expected a document object, found {top.Kind()}");
        JsonElement tree = default;
        var version = 0;
        foreach (var property in top.EnumerateObject())
        {
            Place.EnterProperty(property.Name);
            // A missing version stays 0 and one that is not an integer becomes -1, so both fail
            // the check after the loop.
            if (property.Name == VersionKey) version = property.Value.TryGetInt32Safe(out var v) ? v : -1;
            else if (property.Name == treeKey) tree = property.Value;
            else throw Place.Error($"unknown key \"{property.Name}\"");
            Place.Leave();
        }
        if (version != CurrentVersion) throw Place.Error($"\"{VersionKey}\" must be {CurrentVersion}");
        if (tree.ValueKind == JsonValueKind.Undefined) throw Place.Error($"the document has no \"{treeKey}\"");

        Place.EnterProperty(treeKey);
        var roots = new List<GameObject>();
        try
        {
            // All roots are created before any is filled, which lets a field in the first root
            // refer to an object in the last.
            if (treeKey == RootKey) roots.Add(Create(tree, null));
            else ForEach(tree, item => roots.Add(Create(item, null)));
            if (treeKey == RootKey) Fill(tree);
            else ForEach(tree, Fill);
        }
        catch (Exception e)
        {
            // The list holds only the roots whose Create returned; one that failed midway was
            // discarded by Create itself.
            foreach (var root in roots) TreeObjects.Discard(root);
            // a component's constructor or setter may fail too; the place is still where it failed
            if (e is ObjectTreeException) throw;
            throw Place.Error($"{e.GetType().Name}: {e.Message}", e);
        }
        Place.Leave();
        return roots;
    }

    JsonDocument Parse(ReadOnlyMemory<byte> json)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxJsonDepth });
        }
        catch (JsonException e)
        {
            throw new ObjectTreeException(Place.DocumentName, e.Path ?? "$", null, $"not valid JSON ({e.Message})", e);
        }
    }

    /// <summary>First pass: makes the objects and components and gives them their local ids.</summary>
    GameObject Create(JsonElement node, Transform? parent)
    {
        if (node.ValueKind != JsonValueKind.Object) throw Place.Error($"expected an object node, found {node.Kind()}");
        // Looked up ahead of the loop so that errors in the other keys can name the object,
        // wherever the name stands.
        var name = node.TryGetProperty(NameKey, out var nameElement) ? String(nameElement, NameKey) : "GameObject";
        var gameObject = TreeObjects.CreateGameObject(name);
        Place.EnterObject(name);
        try
        {
            if (parent is not null) TreeObjects.Attach(gameObject, parent);
            var components = Array.Empty<Component>();
            JsonElement children = default;
            foreach (var property in node.EnumerateObject())
            {
                Place.EnterProperty(property.Name);
                var value = property.Value;
                switch (property.Name)
                {
                    case NameKey: break;
                    case IdKey: Register(value, gameObject); break;
                    case TagKey: gameObject.tag = String(value, TagKey); break;
                    case LayerKey: gameObject.layer = Layer(value); break;
                    case ActiveKey: TreeObjects.SetActive(gameObject, Bool(value, ActiveKey)); break;
                    case ComponentsKey: components = CreateComponents(value, gameObject); break;
                    // Put off until the loop ends: children must come after this node in _nodes
                    // and attach to the transform that the components may have chosen.
                    case ChildrenKey: children = value; break;
                    default: throw Place.Error($"unknown key \"{property.Name}\"");
                }
                Place.Leave();
            }
            // Added even when the node has no components, since Fill takes one entry per node.
            _nodes.Add(components);
            if (children.ValueKind != JsonValueKind.Undefined)
            {
                Place.EnterProperty(ChildrenKey);
                ForEach(children, child => Create(child, gameObject.transform));
                Place.Leave();
            }
        }
        catch when (parent is null)
        {
            // Only the call for a root cleans up; a failure in a child passes up to it, and the
            // children made so far hang under this object.
            TreeObjects.Discard(gameObject);
            throw;
        }
        Place.LeaveObject();
        return gameObject;
    }

    Component[] CreateComponents(JsonElement list, GameObject gameObject)
    {
        // The zero length for anything but an array is only a placeholder: ForEach then throws.
        var components = new Component[list.ValueKind == JsonValueKind.Array ? list.GetArrayLength() : 0];
        ForEach(list, (entry, index) => components[index] = CreateComponent(entry, index, gameObject));
        return components;
    }

    Component CreateComponent(JsonElement entry, int index, GameObject gameObject)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw Place.Error($"expected a component object, found {entry.Kind()}");
        // The other keys act on the component, so its type is looked up first and may stand
        // anywhere in the entry.
        if (!entry.TryGetProperty(TypeKey, out var typeElement)) throw Place.Error($"the component has no \"{TypeKey}\"");
        Place.EnterProperty(TypeKey);
        var typeName = String(typeElement, TypeKey);
        var type = _registry.Find(typeName) ?? throw Place.Error($"unknown component type \"{typeName}\"");
        Component component;
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (index != 0) throw Place.Error("the transform must be the first component");
            component = TreeObjects.UseTransform(gameObject, type) ?? throw Place.Error($"{typeName} cannot stand in for the transform");
        }
        else
        {
            component = ComponentType.Of(type).Create() ?? throw Place.Error($"{typeName} has no parameterless constructor");
            TreeObjects.AddComponent(gameObject, component);
        }
        Place.Leave();

        foreach (var property in entry.EnumerateObject())
        {
            Place.EnterProperty(property.Name);
            switch (property.Name)
            {
                // The fields wait for Fill, because they may refer to ids not registered yet.
                case TypeKey or FieldsKey: break;
                case IdKey: Register(property.Value, component); break;
                case EnabledKey:
                    var enabled = Bool(property.Value, EnabledKey);
                    // A false result is an error whichever value was asked for, so "enabled": true
                    // is refused as well on such a component.
                    if (!TreeObjects.SetEnabled(component, enabled)) throw Place.Error($"{typeName} cannot be disabled");
                    break;
                default: throw Place.Error($"unknown key \"{property.Name}\"");
            }
            Place.Leave();
        }
        return component;
    }

    /// <summary>Second pass, over the same nodes in the same order: sets the fields, now that every local id is known.</summary>
    void Fill(JsonElement node)
    {
        // Taken before descending into the children, matching the position at which Create added
        // it.
        var components = _nodes[_fillCursor++];
        Place.EnterObject(node.TryGetProperty(NameKey, out var name) ? name.GetString()! : "GameObject");
        if (node.TryGetProperty(ComponentsKey, out var list))
        {
            Place.EnterProperty(ComponentsKey);
            ForEach(list, (entry, index) =>
            {
                // Without fields the component keeps the values it has from the first pass.
                if (!entry.TryGetProperty(FieldsKey, out var fields)) return;
                var component = components[index];
                var type = ComponentType.Of(component.GetType());
                Place.EnterProperty(FieldsKey);
                RecordCodec.ReadMembers(fields, component, type.MembersByName, component.GetType().Name, _context);
                Place.Leave();
            });
            Place.Leave();
        }
        if (node.TryGetProperty(ChildrenKey, out var children))
        {
            Place.EnterProperty(ChildrenKey);
            ForEach(children, Fill);
            Place.Leave();
        }
        Place.LeaveObject();
    }

    void ForEach(JsonElement array, Action<JsonElement> action) => ForEach(array, (item, _) => action(item));

    void ForEach(JsonElement array, Action<JsonElement, int> action)
    {
        if (array.ValueKind != JsonValueKind.Array) throw Place.Error($"expected an array, found {array.Kind()}");
        if (array.GetArrayLength() > ListCodec.MaxLength) throw Place.Error($"the array has more than the {ListCodec.MaxLength} elements allowed");
        var index = 0;
        foreach (var item in array.EnumerateArray())
        {
            // The matching Leave is skipped when the action throws, so the index stays in the path
            // of the error.
            Place.EnterIndex(index);
            action(item, index++);
            Place.Leave();
        }
    }

    void Register(JsonElement id, Object target)
    {
        if (!id.TryGetInt32Safe(out var local)) throw Place.Error("a local id must be an integer");
        // Game objects and components share one set of ids for the whole document, across roots;
        // an id is optional, but no reference can name an object without one.
        if (!_context.Objects.TryAdd(local, target)) throw Place.Error($"local id {local} is used twice");
    }

    string String(JsonElement value, string key) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Place.Error($"\"{key}\" must be a string, found {value.Kind()}");

    bool Bool(JsonElement value, string key) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Place.Error($"\"{key}\" must be a boolean, found {value.Kind()}"),
    };

    /// <summary>
    /// 31 passes and 32 is refused, as is a value that is not a 32-bit integer.
    /// </summary>
    int Layer(JsonElement value) =>
        value.TryGetInt32Safe(out var layer) && layer is >= 0 and < 32 ? layer : throw Place.Error("\"layer\" must be an integer from 0 to 31");
}
