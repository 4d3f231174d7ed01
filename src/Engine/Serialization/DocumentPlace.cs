using System.Text;

namespace Engine;

/// <summary>
/// Where a reader or writer is inside a document: the JSON path and the object path, kept as stacks so that the
/// text is only built when an error has to name the place.
/// </summary>
internal sealed class DocumentPlace
{
    readonly List<(string? property, int index)> _json = new();
    readonly List<string> _objects = new();

    public DocumentPlace(string documentName) => DocumentName = documentName;

    public string DocumentName { get; }

    public int ObjectDepth => _objects.Count;

    public void EnterProperty(string name) => _json.Add((name, -1));

    public void EnterIndex(int index) => _json.Add((null, index));

    public void Leave() => _json.RemoveAt(_json.Count - 1);

    public void EnterObject(string name) => _objects.Add(name);

    public void LeaveObject() => _objects.RemoveAt(_objects.Count - 1);

    public ObjectTreeException Error(string problem, Exception? inner = null) =>
        new(DocumentName, JsonPath(), ObjectPath(), problem, inner);

    string JsonPath()
    {
        var text = new StringBuilder("$");
        foreach (var (property, index) in _json)
        {
            if (property is null) text.Append('[').Append(index).Append(']');
            else text.Append('.').Append(property);
        }
        return text.ToString();
    }

    string ObjectPath() => string.Join('/', _objects);
}
