/*
 * Checks that faulty object tree documents, and trees that cannot be written, end in an
 * ObjectTreeException that says where the fault lies. Head, Tail, WithFields and Nested assemble
 * the documents, HostileDocuments pairs them with the expected place and wording, and the theory
 * runs ObjectTreeReader.ReadTemplate on each row. Nested(200) and the depth test lie on opposite
 * sides of the JSON depth limit of 256. The last two tests drive ObjectTreeWriter with a reference
 * and a component type that it has no way to express.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Serialization;

[Trait("Area", "Serialization")]
public class ObjectTreeErrorTests
{
    /// <summary>
    /// Stops inside the component array, after the Transform at index 0. A component appended here
    /// is therefore components[1] in the expected paths, and a second one components[2].
    /// </summary>
    const string Head = """{"version": 1, "root": {"name": "Root", "components": [{"type": "Transform"}, """;
    /// <summary>
    /// Closes, in this order, the component array, the root node and the document.
    /// </summary>
    const string Tail = "]}}";

    /// <summary>
    /// Wraps a fields object in a Fields component with local id 2 and closes that component before
    /// Tail. One row uses the id to make the component refer to itself: the id is found, but it is
    /// a Fields where target wants a GameObject.
    /// </summary>
    static string WithFields(string fields) => Head + """{"id": 2, "type": "Fields", "fields": """ + fields + "}" + Tail;

    /// <summary>
    /// Each level opens an object and an array, so the JSON nesting grows by two a level. With the
    /// document object and the innermost {} it comes to 2 × depth + 2, so Nested(200) reaches 402,
    /// above the limit of 256.
    /// </summary>
    static string Nested(int depth)
    {
        var text = new StringBuilder("""{"version": 1, "root": """);
        for (var i = 0; i < depth; i++) text.Append("""{"name": "n", "children": [""");
        text.Append("{}");
        for (var i = 0; i < depth; i++) text.Append("]}");
        return text.Append('}').ToString();
    }

    /// <summary>
    /// A null object path means that the row makes no claim about it. The number rows break a
    /// type's range or kind: 4294967296 is 2^32, beyond a 32-bit integer, and 1e300 is beyond a
    /// float. The last row writes 1048577 elements, one more than 1 &lt;&lt; 20, and so crosses the
    /// array limit by the smallest step.
    /// </summary>
    public static TheoryData<string, string, string?, string> HostileDocuments() => new()
    {
        // document, expected JSON path, expected object path, words of the problem
        { "{\"version\": 1, \"root\": {", "$", null, "not valid JSON" },
        { "", "$", null, "not valid JSON" },
        { "[1, 2]", "$", null, "expected a document object" },
        { """{"version": 2, "root": {}}""", "$", null, "\"version\" must be 1" },
        { """{"version": 1}""", "$", null, "has no \"root\"" },
        { """{"version": 1, "root": {}, "extra": 0}""", "$.extra", null, "unknown key \"extra\"" },
        { """{"version": 1, "root": []}""", "$.root", null, "expected an object node" },
        { Head + """{"type": "Missile"}""" + Tail, "$.root.components[1].type", "Root", "unknown component type \"Missile\"" },
        { Head + """{"type": 5}""" + Tail, "$.root.components[1].type", "Root", "\"type\" must be a string" },
        { Head + """{"fields": {}}""" + Tail, "$.root.components[1]", "Root", "has no \"type\"" },
        { Head + """{"type": "Marker"}, {"type": "Transform"}""" + Tail, "$.root.components[2].type", "Root", "transform must be the first" },
        { Head + """{"type": "Marker", "colour": 1}""" + Tail, "$.root.components[1].colour", "Root", "unknown key \"colour\"" },
        { Head + """{"type": "Marker", "enabled": false}""" + Tail, "$.root.components[1].enabled", "Root", "Marker cannot be disabled" },
        { Head + """{"id": 1, "type": "Marker"}, {"id": 1, "type": "Marker"}""" + Tail, "$.root.components[2].id", "Root", "local id 1 is used twice" },
        { Head + """{"id": "one", "type": "Marker"}""" + Tail, "$.root.components[1].id", "Root", "must be an integer" },
        { WithFields("""{"count": "three"}"""), "$.root.components[1].fields.count", "Root", "expected an integer, found a string" },
        { WithFields("""{"count": 1.5}"""), "$.root.components[1].fields.count", "Root", "not a whole number" },
        { WithFields("""{"count": 4294967296}"""), "$.root.components[1].fields.count", "Root", "not a whole number" },
        { WithFields("""{"small": -1}"""), "$.root.components[1].fields.small", "Root", "not a whole number" },
        { WithFields("""{"speed": 1e300}"""), "$.root.components[1].fields.speed", "Root", "out of range" },
        { WithFields("""{"speed": "fast"}"""), "$.root.components[1].fields.speed", "Root", "expected a number, found the string \"fast\"" },
        { WithFields("""{"flag": 1}"""), "$.root.components[1].fields.flag", "Root", "expected a boolean" },
        { WithFields("""{"label": 12}"""), "$.root.components[1].fields.label", "Root", "expected a string" },
        { WithFields("""{"mood": "Happy"}"""), "$.root.components[1].fields.mood", "Root", "\"Happy\" is not a value of Mood" },
        { WithFields("""{"offset": [1, 2, 3]}"""), "$.root.components[1].fields.offset", "Root", "expected a Vector3 object" },
        { WithFields("""{"offset": {"x": 1, "w": 2}}"""), "$.root.components[1].fields.offset.w", "Root", "Vector3 has no serialised field \"w\"" },
        { WithFields("""{"numbers": {"0": 1}}"""), "$.root.components[1].fields.numbers", "Root", "expected an array" },
        { WithFields("""{"numbers": [1, 2, "x"]}"""), "$.root.components[1].fields.numbers[2]", "Root", "expected an integer" },
        { WithFields("""{"stats": {"more": [{"level": {}}]}}"""), "$.root.components[1].fields.stats.more[0].level", "Root", "expected an integer" },
        { WithFields("""{"colour": 1}"""), "$.root.components[1].fields.colour", "Root", "Fields has no serialised field \"colour\"" },
        { WithFields("""{"callback": null}"""), "$.root.components[1].fields.callback", "Root", "no serialised field \"callback\"" },
        { WithFields("""{"target": {"$ref": 99}}"""), "$.root.components[1].fields.target", "Root", "local id 99 is not defined" },
        { WithFields("""{"target": {"$ref": 2}}"""), "$.root.components[1].fields.target", "Root", "local id 2 is a Fields, not a GameObject" },
        { WithFields("""{"target": {"$ref": "2"}}"""), "$.root.components[1].fields.target", "Root", "must be an integer local id" },
        { WithFields("""{"target": {"$ref": 2, "$asset": "x"}}"""), "$.root.components[1].fields.target", "Root", "exactly one of" },
        { WithFields("""{"target": {}}"""), "$.root.components[1].fields.target", "Root", "exactly one of" },
        { WithFields("""{"target": 2}"""), "$.root.components[1].fields.target", "Root", "expected a reference to a GameObject" },
        { WithFields("""{"icon": {"$asset": 3}}"""), "$.root.components[1].fields.icon", "Root", "must be an asset name" },
        { Head + """{"type": "Picky", "fields": {"Level": -1}}""" + Tail, "$.root.components[1].fields.Level", "Root", "levels start at 0" },
        { """{"version": 1, "root": {"name": "Root", "children": [{"name": "Kid", "layer": 40}]}}""", "$.root.children[0].layer", "Root/Kid", "from 0 to 31" },
        { """{"version": 1, "root": {"name": "Root", "children": {"name": "Kid"}}}""", "$.root.children", "Root", "expected an array" },
        { """{"version": 1, "root": {"name": "Root", "children": [{"name": "Kid", "active": "yes"}]}}""", "$.root.children[0].active", "Root/Kid", "must be a boolean" },
        { Nested(200), "$", null, "maximum configured depth of 256" },
        { WithFields("""{"numbers": [""" + string.Join(',', Enumerable.Repeat('0', (1 << 20) + 1)) + "]}"), "$.root.components[1].fields.numbers", "Root", "more than the 1048576 allowed" },
    };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void Hostile_documents_give_an_error_naming_the_document_and_the_place(string json, string jsonPath, string? objectPath, string problem)
    {
        var error = Assert.Throws<ObjectTreeException>(() =>
            ObjectTreeReader.ReadTemplate("ui/bad.prefab", Encoding.UTF8.GetBytes(json), null, TreeFixtures.Registry()));

        Assert.Equal("ui/bad.prefab", error.DocumentName);
        // Compares only the start of the path, so a "$" row passes wherever the reader stopped,
        // while the longer rows still pin the place.
        Assert.StartsWith(jsonPath, error.JsonPath);
        // Null skips the check; it does not demand that ObjectPath be null.
        if (objectPath is not null) Assert.Equal(objectPath, error.ObjectPath);
        Assert.Contains(problem, error.Problem);
        // The message has to name the document too, so that its text alone, without the
        // properties, tells which one failed.
        Assert.Contains("ui/bad.prefab", error.Message);
    }

    /// <summary>
    /// One hundred levels nest 2 × 100 + 2 = 202 deep in JSON, which is inside the limit of 256.
    /// </summary>
    [Fact]
    public void A_hierarchy_as_deep_as_the_limit_allows_reads()
    {
        var json = new StringBuilder("""{"version": 1, "root": """);
        const int depth = 100;
        for (var i = 0; i < depth; i++) json.Append("""{"name": "n", "children": [""");
        json.Append("{}");
        for (var i = 0; i < depth; i++) json.Append("]}");
        json.Append('}');

        // The nodes list no components, so no registry of test types is needed.
        var root = ObjectTreeReader.ReadTemplate("deep.prefab", Encoding.UTF8.GetBytes(json.ToString()));

        var levels = 0;
        // Steps down through first children until a leaf. The hundred nodes named "n" have one
        // child each and the innermost {} has none, so the count ends at 100.
        for (var t = root.transform; t.childCount > 0; t = t.GetChild(0)) levels++;
        Assert.Equal(depth, levels);
    }

    /// <summary>
    /// A reference can be written as a local id, for something in the tree, or as an asset name.
    /// Elsewhere is outside Root and no assets are given, so neither form fits.
    /// </summary>
    [Fact]
    public void Writing_a_reference_that_leaves_the_tree_and_is_no_asset_names_the_field()
    {
        var root = new GameObject("Root");
        root.AddComponent<Fields>().target = new GameObject("Elsewhere");

        var error = Assert.Throws<ObjectTreeException>(() => ObjectTreeWriter.WriteTemplate(root, "out.prefab", null, TreeFixtures.Registry()));

        // Index 1, because the Transform that comes with the GameObject takes index 0.
        Assert.Equal("$.root.components[1].fields.target", error.JsonPath);
        Assert.Contains("\"Elsewhere\"", error.Problem);
    }

    [Fact]
    public void Writing_a_component_whose_type_is_not_registered_fails()
    {
        var root = new GameObject("Root");
        root.AddComponent<Marker>();

        // A new registry already knows the engine's own types, so the Transform passes and Marker
        // is the type that fails.
        var error = Assert.Throws<ObjectTreeException>(() => ObjectTreeWriter.WriteTemplate(root, "out.prefab", null, new ComponentRegistry()));

        Assert.Contains("Marker is not registered", error.Problem);
    }
}
