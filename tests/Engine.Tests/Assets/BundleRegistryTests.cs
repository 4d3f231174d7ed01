/*
 * Checks the registry of loaded bundles: one bundle per name at a time, listed until it is
 * unloaded, with Unload's flag deciding whether loaded assets live on. Each test works on a file
 * built in the constructor under a unique name. Dispose unloads whatever still carries that name,
 * so a test that fails midway leaves no bundle behind. Refusals are seen as null results together
 * with captured error logs.
 */
using System.IO.Compression;

namespace Engine.Tests.Assets;

public sealed class BundleRegistryTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly string _name = BundleSources.UniqueName();
    readonly string _file;

    public BundleRegistryTests() => _file = BundleSources.BuildEveryKind(_temp, _name);

    public void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.name == _name)) b.Unload(true);
        _temp.Dispose();
    }

    [Fact]
    public void Loaded_bundle_is_listed_by_its_relative_name_until_unloaded()
    {
        var bundle = AssetBundle.LoadFromFile(_file)!;
        Assert.Equal(_name, bundle.name);
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());

        bundle.Unload(false);
        // The variable still holds a reference; the type's own == reports an unloaded bundle as
        // null, which Assert.Null would not use.
        Assert.True(bundle == null);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == _name);
    }

    [Fact]
    public void Second_load_of_a_loaded_bundle_fails_with_an_error_and_keeps_the_first()
    {
        using var log = new LogCapture(allThreads: true);
        var first = AssetBundle.LoadFromFile(_file)!;
        Assert.Null(AssetBundle.LoadFromFile(_file));
        // The same content from memory is refused too, so a bundle is identified by the name
        // stored in it and not by its path.
        Assert.Null(AssetBundle.LoadFromMemory(File.ReadAllBytes(_file)));
        Assert.Equal(2, log.Errors.Count(e => e.Contains(_name) && e.Contains("already loaded")));
        Assert.NotNull(first.LoadAsset("map"));

        // Unloading frees the name, and the next load makes a new bundle object instead of
        // reviving the old one.
        first.Unload(false);
        var again = AssetBundle.LoadFromMemory(File.ReadAllBytes(_file));
        Assert.NotNull(again);
        Assert.NotSame(first, again);
    }

    [Fact]
    public void A_file_is_looked_into_without_loading_it_even_while_a_bundle_of_its_name_is_loaded()
    {
        using var log = new LogCapture(allThreads: true);
        var loaded = AssetBundle.LoadFromFile(_file)!;
        // Three answers are possible: true, false, and null when the file can't be read as a
        // bundle. Only the last logs an error, hence the single entry expected below.
        Assert.True(AssetBundle.FileContains(_file, "map"));
        Assert.False(AssetBundle.FileContains(_file, "no such asset"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == _name);
        Assert.Null(AssetBundle.FileContains(_temp.File("not-a-bundle", "text"), "map"));
        Assert.Single(log.Errors);
        Assert.NotNull(loaded.LoadAsset("map"));
    }

    [Fact]
    public void Assets_are_loaded_once_and_unload_decides_whether_they_survive()
    {
        var bundle = AssetBundle.LoadFromFile(_file)!;
        var kept = bundle.LoadAsset<TextAsset>("map")!;
        Assert.Same(kept, bundle.LoadAsset<TextAsset>("map"));
        bundle.Unload(false);
        // Unload(false) lets go of the bundle but leaves its loaded assets alive with their data.
        Assert.True(kept != null);
        Assert.Equal(BundleSources.RawBytes, kept.bytes);

        var reloaded = AssetBundle.LoadFromFile(_file)!;
        var texture = reloaded.LoadAsset<Texture2D>("button")!;
        var sprite = reloaded.LoadAsset<Sprite>("button")!;
        // The reloaded bundle makes its own copy and doesn't pick up the asset that survived from
        // the first.
        Assert.NotSame(kept, reloaded.LoadAsset<TextAsset>("map"));
        reloaded.Unload(true);
        Assert.True(texture == null);
        Assert.True(sprite == null);
    }

    [Fact]
    public void A_bundle_inside_the_package_zip_loads_by_its_jar_location()
    {
        var apk = _temp.Combine("game.apk");
        // Both usings must close before the bundle is loaded: the entry first, then the archive,
        // which writes its directory on closing.
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        using (var entry = zip.CreateEntry("assets/asset/x.rbnd").Open())
            entry.Write(File.ReadAllBytes(_file));
        using var log = new LogCapture(allThreads: true);

        // The part before "!/" is the zip on disk, the part after it the entry inside: here
        // game.apk and assets/asset/x.rbnd.
        var bundle = AssetBundle.LoadFromFile($"jar:file://{apk}!/assets/asset/x.rbnd")!;
        Assert.Equal(_name, bundle.name);
        Assert.Equal(BundleSources.RawBytes, bundle.LoadAsset<TextAsset>("map")!.bytes);

        Assert.Null(AssetBundle.LoadFromFile($"jar:file://{apk}!/assets/asset/none.rbnd"));
        Assert.Contains(log.Errors, e => e.Contains("assets/asset/none.rbnd") && e.Contains("not in the package"));
    }

    [Fact]
    public void An_unloaded_bundle_answers_nothing_and_says_why()
    {
        using var log = new LogCapture(allThreads: true);
        var bundle = AssetBundle.LoadFromFile(_file)!;
        bundle.Unload(false);
        // A second Unload is allowed, and later calls answer null, empty or false instead of
        // throwing.
        bundle.Unload(true);
        Assert.Null(bundle.LoadAsset("map"));
        Assert.Empty(bundle.GetAllAssetNames());
        Assert.False(bundle.Contains("map"));
        Assert.Contains(log.Errors, e => e.Contains(_name) && e.Contains("unloaded"));
    }
}
