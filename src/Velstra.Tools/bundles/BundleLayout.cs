using System.Text.Json;

namespace Velstra.Tools;

/// <summary>
/// The layout rule of a bundle source folder: each folder directly under "asset/" becomes "asset/&lt;folder&gt;.rbnd",
/// each folder directly under "mapasset/" becomes "mapasset/&lt;folder&gt;.rbnd", the folder "resources/" becomes the
/// package's built-in "resources.rbnd" (outside the manifest), and the optional layout file "bundles.json" declares
/// dependencies the assets do not show. docs/content-pipeline.md explains it.
/// </summary>
internal sealed class BundleLayout
{
    public const string LayoutFile = "bundles.json";

    public static readonly string[] BundleRoots = ["asset", "mapasset"];

    public const string ResourcesRoot = "resources";

    BundleLayout(IReadOnlyList<BundleSource> bundles, BundleSource? resources, IReadOnlyDictionary<string, string[]> declared, IReadOnlyList<string> ignored)
    {
        Bundles = bundles;
        Resources = resources;
        Declared = declared;
        Ignored = ignored;
    }

    /// <summary>The bundles in name order.</summary>
    public IReadOnlyList<BundleSource> Bundles { get; }

    /// <summary>The built-in resources bundle, when the source has a "resources/" folder.</summary>
    public BundleSource? Resources { get; }

    /// <summary>Dependencies from the layout file, by bundle name, as full bundle names.</summary>
    public IReadOnlyDictionary<string, string[]> Declared { get; }

    /// <summary>Top-level entries of the source that the rule does not read (told to the user, never an error).</summary>
    public IReadOnlyList<string> Ignored { get; }

    public static BundleLayout Read(string source)
    {
        var root = ContentFolder.RequireFolder(source, "bundle source");
        SourceTree.RequireNoLinkOut(root, "bundle source");
        var bundles = new List<BundleSource>();
        foreach (var top in BundleRoots)
        {
            var folder = Path.Combine(root, top);
            if (!Directory.Exists(folder)) continue;
            foreach (var loose in Directory.EnumerateFiles(folder).Where(f => !Path.GetFileName(f).StartsWith('.')))
                throw new ToolInputException($"\"{loose}\": files directly in \"{top}/\" belong to no bundle; put them in a bundle folder");
            foreach (var dir in Directory.EnumerateDirectories(folder).Where(d => !Path.GetFileName(d).StartsWith('.')))
            {
                var folderName = Path.GetFileName(dir);
                if (folderName != folderName.ToLowerInvariant())
                    throw new ToolInputException($"bundle folder \"{top}/{folderName}\" must be lower-case: bundle names are looked up in lower case");
                bundles.Add(new BundleSource($"{top}/{folderName}{AppConst.ExtName}", dir, $"{top}/{folderName}"));
            }
        }
        var resourcesFolder = Path.Combine(root, ResourcesRoot);
        var resources = Directory.Exists(resourcesFolder)
            ? new BundleSource(Engine.Resources.BundleFileName, resourcesFolder, ResourcesRoot)
            : null;
        if (bundles.Count == 0 && resources is null)
            throw new ToolInputException(
                $"bundle source \"{source}\" has no bundle folder under {string.Join(" or ", BundleRoots.Select(r => r + "/"))} and no {ResourcesRoot}/");
        bundles.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        var ignored = Directory.EnumerateFileSystemEntries(root)
            .Select(Path.GetFileName)
            .Where(n => n is not null && !n.StartsWith('.') && n != LayoutFile && n != ResourcesRoot && !BundleRoots.Contains(n))
            .Select(n => n!)
            .Order(StringComparer.Ordinal)
            .ToList();
        return new BundleLayout(bundles, resources, ReadDeclared(Path.Combine(root, LayoutFile), bundles), ignored);
    }

    sealed class LayoutDocument
    {
        public Dictionary<string, string[]>? dependencies = null;
    }

    static Dictionary<string, string[]> ReadDeclared(string path, List<BundleSource> bundles)
    {
        var declared = new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (!File.Exists(path)) return declared;
        LayoutDocument? doc;
        try { doc = JsonSerializer.Deserialize<LayoutDocument>(File.ReadAllBytes(path), new JsonSerializerOptions { IncludeFields = true }); }
        catch (JsonException e) { throw new ToolInputException($"\"{path}\" is not a valid layout file: {e.Message}"); }
        var known = bundles.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var (bundle, deps) in doc?.dependencies ?? [])
        {
            var name = BundleName(bundle, known, path);
            declared[name] = (deps ?? []).Select(d => BundleName(d, known, path)).ToArray();
        }
        return declared;
    }

    // The layout file may leave out the extension; it must name a bundle the rule makes, in lower case.
    static string BundleName(string? given, HashSet<string> known, string layoutPath)
    {
        if (string.IsNullOrEmpty(given))
            throw new ToolInputException($"\"{layoutPath}\": a dependency list holds an empty bundle name");
        if (given != given.ToLowerInvariant())
            throw new ToolInputException($"\"{layoutPath}\": bundle name \"{given}\" must be lower-case");
        var name = given.EndsWith(AppConst.ExtName, StringComparison.Ordinal) ? given : given + AppConst.ExtName;
        if (!known.Contains(name))
            throw new ToolInputException($"\"{layoutPath}\": \"{given}\" is not a bundle of this source (bundles: {string.Join(", ", known.Order())})");
        return name;
    }
}
