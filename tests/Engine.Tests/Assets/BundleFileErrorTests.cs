/*
 * Feeds malformed, oversized and damaged bundles to the loader and checks that the outcome is null
 * plus a logged error that names the fault, not an exception. Index and Asset assemble the JSON
 * index as text, and BundleSources.RawZip packs it with entries the normal writer would not
 * produce. Faults in the archive or index fail the whole load, whereas faults in the data of one
 * asset surface only when that asset is asked for. Bundles that do open are unloaded in finally
 * blocks, since they stay registered for the whole process.
 */
using System.Text;

namespace Engine.Tests.Assets;

public sealed class BundleFileErrorTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Takes a fresh bundle name per call, so a row can only fail for its own fault and not because
    /// its name is already loaded.
    /// </summary>
    static string Index(string assetsJson, string format = "rbnd/1") =>
        $$"""{"format":"{{format}}","bundle":"{{BundleSources.UniqueName()}}","assets":[{{assetsJson}}]}""";

    /// <summary>
    /// Values go into the JSON unescaped, so callers must escape them. The backslash row therefore
    /// passes two backslashes for each one that the parsed entry path contains.
    /// </summary>
    static string Asset(string entry, long size, string kind = "text", string name = "a.txt") =>
        $$"""{"name":"{{name}}","kind":"{{kind}}","entry":"{{entry}}","size":{{size}}}""";

    /// <summary>
    /// The entry is 3 bytes long, so a row that declares 3 has a correct size and fails only for
    /// the fault in its label.
    /// </summary>
    static readonly (string, byte[])[] s_oneEntry = [("data/a.txt", "abc"u8.ToArray())];

    /// <summary>
    /// A well-formed index whose "assets" is a number gives the same "not valid JSON" message as
    /// broken syntax. The duplicate row repeats the asset name, not just the entry.
    /// </summary>
    public static TheoryData<string, byte[], string> InvalidFiles => new()
    {
        { "empty file", [], "not a zip archive" },
        { "random bytes", Encoding.ASCII.GetBytes("this is not a bundle at all"), "not a zip archive" },
        { "zip without index", BundleSources.RawZip(null, s_oneEntry), "no \"index.json\"" },
        { "index not JSON", BundleSources.RawZip("{nope", s_oneEntry), "not valid JSON" },
        { "index of the wrong shape", BundleSources.RawZip("""{"assets":7}""", s_oneEntry), "not valid JSON" },
        { "other format", BundleSources.RawZip(Index(Asset("data/a.txt", 3), "rbnd/9"), s_oneEntry), "unknown format" },
        { "unknown kind", BundleSources.RawZip(Index(Asset("data/a.txt", 3, kind: "hologram")), s_oneEntry), "unknown kind" },
        { "missing entry", BundleSources.RawZip(Index(Asset("data/b.txt", 3)), s_oneEntry), "missing entry" },
        { "duplicate asset", BundleSources.RawZip(Index(Asset("data/a.txt", 3) + "," + Asset("data/a.txt", 3)), s_oneEntry), "listed twice" },
    };

    /// <summary>
    /// The path rows are judged by the entry name in the index, as the zip itself holds only
    /// data/a.txt. The huge size is 1 TiB and must be refused on the declaration alone, since the
    /// real entry has 3 bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileFiles => new()
    {
        { "parent folder", BundleSources.RawZip(Index(Asset("../a.txt", 3)), s_oneEntry), "leaves the archive" },
        { "absolute path", BundleSources.RawZip(Index(Asset("/etc/passwd", 3)), s_oneEntry), "leaves the archive" },
        { "backslash", BundleSources.RawZip(Index(Asset("data\\\\..\\\\a.txt", 3)), s_oneEntry), "leaves the archive" },
        { "drive", BundleSources.RawZip(Index(Asset("C:/a.txt", 3)), s_oneEntry), "leaves the archive" },
        { "huge declared size", BundleSources.RawZip(Index(Asset("data/a.txt", 1L << 40)), s_oneEntry), "limit" },
        { "size that does not match", BundleSources.RawZip(Index(Asset("data/a.txt", 2)), s_oneEntry), "declares 2 bytes" },
        { "negative size", BundleSources.RawZip(Index(Asset("data/a.txt", -1)), s_oneEntry), "declares -1 bytes" },
    };

    [Theory]
    [MemberData(nameof(InvalidFiles))]
    [MemberData(nameof(HostileFiles))]
    public void A_bad_file_fails_its_load_with_an_error_naming_file_and_fault(string label, byte[] file, string reason)
    {
        // The label becomes the file name, so "empty file" is written as empty_file.rbnd and the
        // error can be found by its path.
        var path = _temp.Combine(label.Replace(' ', '_') + ".rbnd");
        File.WriteAllBytes(path, file);
        using var log = new LogCapture(allThreads: true);

        Assert.Null(AssetBundle.LoadFromFile(path));
        // The same bytes go through both ways of loading. The memory load has no path and reports
        // itself as "memory", so exactly one error may contain the path.
        Assert.Null(AssetBundle.LoadFromMemory(file));

        var error = Assert.Single(log.Errors, e => e.Contains(path));
        Assert.Contains("is not a valid .rbnd asset bundle", error);
        Assert.Contains(reason, error);
        Assert.Contains(log.Errors, e => e.StartsWith("\"memory\" is not a valid") && e.Contains(reason));
    }

    [Fact]
    public void A_missing_file_fails_with_an_error()
    {
        using var log = new LogCapture(allThreads: true);
        var path = _temp.Combine("absent.rbnd");
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("Unable to open"));
    }

    [Fact]
    public void An_entry_that_inflates_beyond_its_declared_size_never_yields_more_than_declared()
    {
        var index = Index(Asset("data/a.txt", 3));
        // RawZip writes the index first, which makes data/a.txt the last entry and the one that
        // gets patched. Zip headers and index then agree on 3 bytes while 1,000,000 would inflate,
        // so the bundle opens and the limit has to hold during reading.
        var bomb = BundleSources.WithDeclaredSizeOfLastEntry(
            BundleSources.RawZip(index, ("data/a.txt", new byte[1_000_000])), 3);
        var bundle = AssetBundle.LoadFromMemory(bomb)!;
        try
        {
            var asset = bundle.LoadAsset<TextAsset>("a.txt");
            // Either outcome is accepted, refusal or a cut at 3 bytes; only a longer result fails.
            Assert.True(asset is null || asset.bytes.Length == 3);
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void Damaged_asset_data_fail_that_asset_only()
    {
        var name = BundleSources.UniqueName();
        // The declared sizes match the data, so the bundle itself opens and the two bad assets
        // fail only when decoded.
        var index = $$"""
            {"format":"rbnd/1","bundle":"{{name}}","assets":[
              {"name":"bad.png","kind":"texture","entry":"data/bad.png","size":3},
              {"name":"ok.txt","kind":"text","entry":"data/ok.txt","size":2},
              {"name":"bad.mat","kind":"material","entry":"data/bad.mat","size":3}]}
            """;
        using var log = new LogCapture(allThreads: true);
        var bundle = AssetBundle.LoadFromMemory(BundleSources.RawZip(index,
            ("data/bad.png", "PNG"u8.ToArray()), ("data/ok.txt", "ok"u8.ToArray()), ("data/bad.mat", "{{{"u8.ToArray())))!;
        try
        {
            // Two assets answer to "bad"; the requested type decides between bad.png and bad.mat.
            Assert.Null(bundle.LoadAsset<Texture2D>("bad"));
            Assert.Null(bundle.LoadAsset<Material>("bad"));
            Assert.Equal("ok", bundle.LoadAsset<TextAsset>("ok")!.text);
            Assert.Contains(log.Errors, e => e.Contains(name) && e.Contains("\"bad.png\" is not an image"));
            Assert.Contains(log.Errors, e => e.Contains(name) && e.Contains("\"bad.mat\" is not valid JSON"));
        }
        finally { bundle.Unload(true); }
    }

    [Theory]
    [InlineData("""{"shader":"UI/Gray","colors":{"_Color":null}}""", "\"_Color\" must be 4 finite numbers")]
    [InlineData("""{"shader":"UI/Gray","textures":{"_MainTex":null}}""", "\"_MainTex\" names no texture")]
    public void A_material_with_an_empty_value_fails_its_sync_and_async_loads(string material, string reason)
    {
        // The index must declare the size in encoded bytes, or the bundle would be refused before
        // its material is read.
        var data = Encoding.UTF8.GetBytes(material);
        var index = Index(Asset("data/m.mat", data.Length, kind: "material", name: "m.mat"));
        using var log = new LogCapture(allThreads: true);
        using var player = new HeadlessPlayer();
        var bundle = AssetBundle.LoadFromMemory(BundleSources.RawZip(index, ("data/m.mat", data)))!;
        try
        {
            Assert.Null(bundle.LoadAsset<Material>("m"));
            var request = bundle.LoadAssetAsync<Material>("m");
            Assert.True(player.RunUntilReal(() => request.isDone), "the async load never completed");
            Assert.Null(request.asset);
            // Two errors, one per load: the async load must report the fault again and not end
            // silently because the sync load had already failed.
            Assert.Equal(2, log.Errors.Count(e => e.Contains(reason)));
        }
        finally { bundle.Unload(true); }
    }
}
