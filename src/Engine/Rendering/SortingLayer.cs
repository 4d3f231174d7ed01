namespace Engine;

/// <summary>
/// Named drawing layers for renderers: "Default" is first; other names take the next place the first time they are
/// used, so layers named earlier draw below layers named later.
/// </summary>
public static class SortingLayer
{
    static readonly List<string> s_names = ["Default"];

    /// <summary>The draw position of a layer name (0 for "Default", or for null and empty names).</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int index = s_names.IndexOf(name);
        if (index >= 0) return index;
        s_names.Add(name);
        return s_names.Count - 1;
    }

    public static string IDToName(int id) => (uint)id < (uint)s_names.Count ? s_names[id] : "";

    public static int NameToID(string? name) => GetLayerValueFromName(name);
}
