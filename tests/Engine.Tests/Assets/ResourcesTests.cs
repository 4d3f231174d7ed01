/*
 * Checks that assets shipped with the game load by path through Resources, from a package folder
 * or from inside an Android package. ResourcesBundle builds a small bundle that the tests place
 * where the platform keeps it, and Application.Configure then points the engine at that package.
 * Configure has to come before the first load, since it decides where the bundle is looked for.
 */
using System.IO.Compression;
using Engine.Tests.Platform;

namespace Engine.Tests.Assets;

/// <summary>
/// Application.Configure changes state shared by the process, and xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection(PlatformTestCollection.Name)]
public sealed class ResourcesTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The bundle name and the "resources" prefix are what lets Resources.Load find an asset by its
    /// path below the source folder. The clip has 4000 samples at 8000 Hz, hence the 0.5 seconds
    /// expected below.
    /// </summary>
    byte[] ResourcesBundle()
    {
        var source = _temp.Combine("resources-src");
        BundleSources.Write(source, "sound/Click.wav", BundleSources.Wav(1, 8000, 4000));
        BundleSources.Write(source, "config/Defaults.json", "{\"volume\":1}"u8.ToArray());
        return BundleSources.Build(source, Resources.BundleFileName, "resources");
    }

    [Fact]
    public void Built_in_assets_load_by_path_without_extension_from_the_package_folder()
    {
        var package = _temp.Combine("game");
        BundleSources.Write(package, "StreamingAssets/resources.rbnd", ResourcesBundle());
        Application.Configure(new PlatformOptions { PackagePath = package, PersistentPath = _temp.Combine("p") });

        // Lookup ignores case, but the clip keeps the case of its source file, "Click".
        var clip = Resources.Load<AudioClip>("sound/click")!;
        Assert.Equal(("Click", 0.5f), (clip.name, clip.length));
        // Another case, an explicit extension and a type argument must still lead to the same
        // object.
        Assert.Same(clip, Resources.Load("Sound/Click.wav", typeof(AudioClip)));
        Assert.Equal("{\"volume\":1}", Resources.Load<TextAsset>("config/Defaults")!.text);
        Assert.Null(Resources.Load<AudioClip>("sound/missing"));
        // The path exists but holds text, so asking for a clip gives null just as an unknown path
        // does.
        Assert.Null(Resources.Load<AudioClip>("config/Defaults"));
    }

    [Fact]
    public void On_an_emulated_android_package_the_bundle_is_read_from_the_zip()
    {
        var apk = _temp.Combine("game.apk");
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        using (var entry = zip.CreateEntry("assets/resources.rbnd").Open())
            entry.Write(ResourcesBundle());
        // With Android as the platform, PackagePath names a zip file, and the bundle lies under
        // assets/ in it, not in a StreamingAssets folder.
        Application.Configure(new PlatformOptions { Platform = RuntimePlatform.Android, PackagePath = apk, PersistentPath = _temp.Combine("p") });

        Assert.Equal(0.5f, Resources.Load<AudioClip>("sound/click")!.length);
    }

    [Fact]
    public void A_package_without_resources_answers_null_with_one_warning()
    {
        var package = _temp.Combine("bare");
        Directory.CreateDirectory(package);
        Application.Configure(new PlatformOptions { PackagePath = package, PersistentPath = _temp.Combine("p") });
        using var log = new LogCapture(allThreads: true);

        Assert.Null(Resources.Load("sound/click"));
        // The repeated load is the point: both give null, but only the first may warn.
        Assert.Null(Resources.Load("sound/click"));
        Assert.Single(log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("no built-in resources"));
    }
}
