/*
 * Checks the limit on how many decoded bytes a bundle may hold, using zips that are tiny on disk
 * but large once inflated. Text and Bundle make an index over 4 MiB entries of zeros, and Open
 * loads the file and then sets the limit on its archive. The tests cover entries shared between
 * assets, loads that run past the limit, and images whose pixels would exceed it.
 */
using SkiaSharp;

namespace Engine.Tests.Assets;

/// <summary>What a bundle may cost in memory: entries shared by many assets, and a limit on decoded bytes.</summary>
public sealed class BundleMemoryLimitTests
{
    /// <summary>
    /// 4 × 2^20 = 4,194,304 bytes; the limits below are expressed as multiples of it.
    /// </summary>
    const int Entry = 4 << 20;

    static string Text(string name, string entry) =>
        $$"""{"name":"{{name}}","kind":"text","entry":"{{entry}}","size":{{Entry}}}""";

    static byte[] Bundle(IEnumerable<string> assets, params string[] entries) => BundleSources.RawZip(
        $$"""{"format":"rbnd/1","bundle":"{{BundleSources.UniqueName()}}","assets":[{{string.Join(",", assets)}}]}""",
        entries.Select(e => (e, new byte[Entry])).ToArray());

    static AssetBundle Open(byte[] file, long limit)
    {
        var bundle = AssetBundle.LoadFromMemory(file)!;
        // Set after loading, so it governs the asset loads that follow and not the opening of the
        // file.
        bundle.Archive!.Limit = limit;
        return bundle;
    }

    [Fact]
    public void Many_assets_on_one_entry_are_decoded_once_and_charged_once()
    {
        // A few kilobytes of zip: a hundred assets naming one entry that inflates to 4 MiB.
        var file = Bundle(Enumerable.Range(0, 100).Select(i => Text($"t{i}.txt", "data/zeros")), "data/zeros");
        // Room for three entries, 12 MiB. Charging the shared entry once per asset would need 400
        // MiB and fail the load.
        var bundle = Open(file, 3L * Entry);
        try
        {
            long before = GC.GetTotalMemory(forceFullCollection: true);
            var all = bundle.LoadAllAssets<TextAsset>();
            long grown = GC.GetTotalMemory(forceFullCollection: true) - before;

            Assert.Equal(100, all.Length);
            Assert.InRange(grown, 0, 3L * Entry);
            // Keeps the assets reachable through the second forced collection; otherwise they
            // could be freed before the measurement and hide copied data.
            GC.KeepAlive(all);
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void Past_the_limit_a_load_is_one_error_line_and_null_and_a_load_of_all_is_one_line_and_empty()
    {
        var file = Bundle(new[] { "a", "b", "c" }.Select(n => Text(n + ".txt", "data/" + n)), "data/a", "data/b", "data/c");
        using var log = new LogCapture();
        // Two entries fit with 100 bytes to spare, so "a" and "b" load and "c" is the first to go
        // over.
        var bundle = Open(file, 2L * Entry + 100);
        try
        {
            Assert.NotNull(bundle.LoadAsset<TextAsset>("a"));
            Assert.NotNull(bundle.LoadAsset<TextAsset>("b"));
            Assert.Null(bundle.LoadAsset<TextAsset>("c"));
            Assert.Contains("past its limit", Assert.Single(log.Errors));
        }
        finally { bundle.Unload(true); }

        // The same bundle name is opened again, which works only because the first one was
        // unloaded above.
        var all = Open(file, 2L * Entry + 100);
        try
        {
            // Nothing is returned for the two entries that would have fitted: a load of everything
            // succeeds whole or gives an empty result.
            Assert.Empty(all.LoadAllAssets());
            // The log spans both halves, so 2 means one line from "c" and a single one from this
            // call.
            Assert.Equal(2, log.Errors.Count);
        }
        finally { all.Unload(true); }
    }

    [Fact]
    public void An_image_whose_pixels_would_pass_the_limit_is_refused_before_it_is_decoded()
    {
        var writer = new AssetBundleWriter(BundleSources.UniqueName());
        // One flat colour compresses to a small file, yet 1024 × 1024 pixels at 4 bytes each need
        // 4 MiB against a limit of 1 MiB. The message must therefore speak of pixels, not of the
        // size of the file.
        writer.AddTexture("big.png", BundleSources.Png(1024, 1024, (_, _) => SKColors.Red));
        using var log = new LogCapture();
        var bundle = Open(writer.ToArray(), 1L << 20);
        try
        {
            Assert.Null(bundle.LoadAsset<Texture2D>("big"));
            Assert.Contains("bytes of pixels", Assert.Single(log.Errors));
        }
        finally { bundle.Unload(true); }
    }
}
