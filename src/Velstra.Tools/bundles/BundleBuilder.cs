using Engine;

namespace Velstra.Tools;

/// <summary>
/// Builds every bundle of a source folder by the <see cref="BundleLayout"/> rule, then the manifest bundle
/// "StreamingAssets" (and the built-in "resources.rbnd"), into the output folder (staged, then moved in).
/// </summary>
internal static class BundleBuilder
{
    const string ManifestBundle = PackageLayout.ManifestBundle;

    /// <returns>The direct dependencies written into the manifest.</returns>
    public static SortedDictionary<string, string[]> Build(string source, string output, ToolContext context, bool force = false)
    {
        var layout = BundleLayout.Read(source);
        foreach (var entry in layout.Ignored) context.Info($"not a bundle root, left out: {entry}");

        using var staged = new StagedItems(output, "bundles", force, source, [.. BundleLayout.BundleRoots, ManifestBundle, Resources.BundleFileName]);
        var built = new List<BuiltBundle>();
        context.WithProgress("bundles", layout.Bundles.Count + (layout.Resources is null ? 0 : 1), step =>
        {
            foreach (var bundle in layout.Bundles)
            {
                built.Add(Write(bundle, staged.Folder));
                step(1);
            }
            // Built-in resources ship with the package and are never fetched as a bundle: the manifest leaves them out.
            if (layout.Resources is { } resources)
            {
                Write(resources, staged.Folder);
                step(1);
            }
        });

        var dependencies = BundleDependencies.Resolve(built, layout.Declared);
        var manifest = new AssetBundleWriter(ManifestBundle);
        manifest.AddManifest(dependencies);
        manifest.Save(staged.Folder + ManifestBundle);
        staged.Commit();
        context.Info($"{built.Count} bundles and {ManifestBundle} written to {Path.GetFullPath(output)}");
        return dependencies;
    }

    static BuiltBundle Write(BundleSource bundle, string folder)
    {
        var writer = new AssetBundleWriter(bundle.Name);
        try { BundleSourceFolder.AddTo(writer, bundle.Folder, bundle.AssetPrefix); }
        catch (InvalidDataException e) { throw new ToolInputException($"bundle {bundle.Name}: {e.Message}", e); }
        catch (UnauthorizedAccessException e) { throw new ToolInputException($"bundle {bundle.Name}: {e.Message}", e); }
        var path = folder + bundle.Name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.Save(path);
        return new BuiltBundle(bundle.Name, writer.AssetNames.ToList(), writer.References);
    }
}
