namespace Engine;

/// <summary>
/// A document of an object tree that cannot be read or a tree that cannot be written. The message names the
/// document, the place in it (a JSON path such as <c>$.root.children[1].components[0]</c>) and the object path
/// (<c>Root/Panel</c>) where known; callers log it and carry on.
/// </summary>
public sealed class ObjectTreeException : Exception
{
    public ObjectTreeException(string documentName, string? jsonPath, string? objectPath, string problem, Exception? inner = null)
        : base(Compose(documentName, jsonPath, objectPath, problem), inner)
    {
        DocumentName = documentName;
        JsonPath = jsonPath;
        ObjectPath = objectPath;
        Problem = problem;
    }

    public string DocumentName { get; }

    public string? JsonPath { get; }

    public string? ObjectPath { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Problem { get; }

    static string Compose(string document, string? jsonPath, string? objectPath, string problem)
    {
        var where = jsonPath is null ? "" : $" at {jsonPath}";
        var what = string.IsNullOrEmpty(objectPath) ? "" : $" (object \"{objectPath}\")";
        return $"object tree \"{document}\"{where}{what}: {problem}";
    }
}
