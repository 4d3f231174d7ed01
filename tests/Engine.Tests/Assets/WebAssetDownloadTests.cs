using System.IO.Compression;
using SkiaSharp;
using static Engine.Tests.Networking.WebRequestPolling;

namespace Engine.Tests.Assets;

public sealed class WebAssetDownloadTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Builds a package with a single entry. Create mode refuses an existing file and the name is
    /// fixed, so call this at most once per temporary folder. The stream and then the archive are
    /// closed on return, so the caller gets a finished zip.
    /// </summary>
    string Apk(string entry, byte[] data)
    {
        var path = _temp.Combine("game.apk");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        using var stream = zip.CreateEntry(entry).Open();
        stream.Write(data);
        return path;
    }

    [Fact]
    public void A_bundle_downloads_from_a_file_url_or_a_package_entry()
    {
        var name = BundleSources.UniqueName();
        var file = BundleSources.BuildEveryKind(_temp, name);

        using (var request = Run(WebRequest.GetAssetBundle("file://" + file)))
        {
            var bundle = DownloadHandlerAssetBundle.GetContent(request)!;
            Assert.Equal(WebRequestResult.Success, request.result);
            Assert.Equal(name, bundle.name);
            Assert.Equal(BundleSources.RawBytes, bundle.LoadAsset<TextAsset>("map")!.bytes);
            // The package below holds the same bundle, so this copy has to go first or the second
            // download would end as already loaded.
            bundle.Unload(true);
        }

        var apk = Apk("assets/asset/x.rbnd", File.ReadAllBytes(file));
        using (var request = Run(WebRequest.GetAssetBundle($"jar:file://{apk}!/assets/asset/x.rbnd")))
        {
            var bundle = DownloadHandlerAssetBundle.GetContent(request)!;
            Assert.Equal(name, bundle.name);
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Data_that_is_no_bundle_or_a_bundle_already_loaded_fail_the_request_without_a_bundle()
    {
        var junk = _temp.Combine("junk.rbnd");
        File.WriteAllText(junk, "<html>not found</html>");
        // Opened before the request runs, so that the error naming the junk path is captured.
        using var log = new LogCapture(allThreads: true);
        using (var request = Run(WebRequest.GetAssetBundle("file://" + junk)))
        {
            Assert.Equal(WebRequestResult.DataProcessingError, request.result);
            Assert.Contains("is not a valid .rbnd asset bundle", request.error);
            Assert.Null(DownloadHandlerAssetBundle.GetContent(request));
        }
        Assert.Contains(log.Errors, e => e.Contains(junk));

        var file = BundleSources.BuildEveryKind(_temp, BundleSources.UniqueName());
        // Loading straight from disk keeps the bundle in memory while the request asks for the
        // same file.
        var loaded = AssetBundle.LoadFromFile(file)!;
        try
        {
            using var again = Run(WebRequest.GetAssetBundle("file://" + file));
            Assert.Equal(WebRequestResult.DataProcessingError, again.result);
            Assert.Contains("already loaded", again.error);
        }
        finally { loaded.Unload(true); }
    }

    [Fact]
    public void A_texture_downloads_as_pixels_and_data_that_is_no_image_fails()
    {
        var png = _temp.Combine("red.png");
        File.WriteAllBytes(png, BundleSources.Png(3, 2, (_, _) => SKColors.Red));
        using (var request = Run(WebRequest.GetTexture("file://" + png)))
        {
            var texture = DownloadHandlerTexture.GetContent(request)!;
            Assert.Equal((3, 2), (texture.width, texture.height));
            // The 3 by 2 image gives six pixels, and each must match exactly, alpha included.
            Assert.All(texture.GetPixels32(), p => Assert.Equal(new Color32(255, 0, 0, 255), p));
        }

        var text = _temp.Combine("not.png");
        File.WriteAllText(text, "plain text");
        using var bad = Run(WebRequest.GetTexture("file://" + text));
        Assert.Equal(WebRequestResult.DataProcessingError, bad.result);
        Assert.Contains("is not an image", bad.error);
        Assert.Null(DownloadHandlerTexture.GetContent(bad));
    }
}
