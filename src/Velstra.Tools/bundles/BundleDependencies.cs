namespace Velstra.Tools;

/// <summary>
/// Direct dependencies of the bundles of one build: those the layout file declares, plus those the assets show
/// (a template, scene or material naming an asset of another bundle by its full name). A cycle is an error.
/// </summary>
internal static class BundleDependencies
{
    /// <param name="built">Each bundle's name, the full names of its assets and the names its documents mention.</param>
    /// <param name="declared">Dependencies from the layout file.</param>
    /// <returns>Every bundle with its direct dependencies in name order.</returns>
    public static SortedDictionary<string, string[]> Resolve(
        IReadOnlyList<BuiltBundle> built, IReadOnlyDictionary<string, string[]> declared)
    {
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in built)
            foreach (var asset in bundle.AssetNames)
                owner.TryAdd(asset, bundle.Name);

        var direct = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var bundle in built)
        {
            var deps = new SortedSet<string>(declared.GetValueOrDefault(bundle.Name) ?? [], StringComparer.Ordinal);
            foreach (var reference in bundle.References)
                if (owner.TryGetValue(reference, out var other)) deps.Add(other);
            deps.Remove(bundle.Name);
            direct[bundle.Name] = deps.ToArray();
        }
        RejectCycles(direct);
        return direct;
    }

    static void RejectCycles(SortedDictionary<string, string[]> direct)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        foreach (var bundle in direct.Keys) Visit(bundle, direct, done, path);
    }

    static void Visit(string bundle, SortedDictionary<string, string[]> direct, HashSet<string> done, List<string> path)
    {
        if (done.Contains(bundle)) return;
        int open = path.IndexOf(bundle);
        if (open >= 0)
            throw new ToolInputException(
                $"bundle dependency cycle: {string.Join(" -> ", path.Skip(open).Append(bundle))}; a bundle may not depend on itself through others");
        path.Add(bundle);
        foreach (var dep in direct.GetValueOrDefault(bundle) ?? []) Visit(dep, direct, done, path);
        path.RemoveAt(path.Count - 1);
        done.Add(bundle);
    }
}
