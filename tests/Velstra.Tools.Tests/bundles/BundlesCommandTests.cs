/*
 * Checks the bundles command: how source folders become bundles, how assets and dependencies are
 * named, that a rebuild repeats the same bytes, and how bad input is refused. The tests start from
 * the BundleSourceTree sample or an empty folder, run the tool, then inspect the output folder or
 * load the bundles through the engine. Loaded bundles are unloaded again, since the engine keeps
 * them registered for the whole process.
 */
using Engine;

namespace Velstra.Tools.Tests.bundles;

[Collection(EngineWorldCollection.Name)]
public sealed class BundlesCommandTests
{
    [Fact]
    public void Each_folder_becomes_a_bundle_and_the_manifest_lists_declared_and_derived_dependencies()
    {
        using var scratch = new TempFolder();
        var source = BundleSourceTree.Create(scratch);
        // The declared dependency is written once without the .rbnd ending and once with it; both
        // forms must lead to the same bundle names in the manifest.
        scratch.File("src/bundles.json", """{"dependencies":{"asset/login":["asset/fonts.rbnd"]}}""");
        var content = scratch.Root + "content";
        // The output folder starts out with a script file, a stale bundle and the .velstra-bundles
        // marker. The rebuild must drop the stale bundle but keep the script, which this command
        // did not build.
        scratch.File("content/lua/lua.luac", "kept");
        scratch.File("content/asset/old.rbnd", "stale");
        scratch.File("content/.velstra-bundles", "");

        var run = ToolRun.Of("bundles", source, "--out", content);

        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        Assert.Contains("left out: lua", run.Output);
        // Ordinal order puts the dot first, then capitals, then lower-case letters, so the
        // expected list does not depend on the machine's culture.
        Assert.Equal(
            [".velstra-bundles", "StreamingAssets", "asset/common.rbnd", "asset/fonts.rbnd", "asset/login.rbnd", "lua/lua.luac", "mapasset/1001.rbnd", "resources.rbnd"],
            Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/')).Order(StringComparer.Ordinal));

        var manifestBundle = AssetBundle.LoadFromFile(content + "/StreamingAssets")!;
        try
        {
            Assert.Equal("StreamingAssets", manifestBundle.name);
            var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
            Assert.Equal(["asset/common.rbnd", "asset/fonts.rbnd", "asset/login.rbnd", "mapasset/1001.rbnd"], manifest.GetAllAssetBundles());
            // fonts comes from bundles.json, while common is derived from what the login assets
            // refer to; the manifest merges both into one list.
            Assert.Equal(["asset/common.rbnd", "asset/fonts.rbnd"], manifest.GetDirectDependencies("asset/login.rbnd"));
            Assert.Empty(manifest.GetAllDependencies("asset/common.rbnd"));
        }
        finally { manifestBundle.Unload(true); }
    }

    [Fact]
    public void Assets_are_named_by_their_path_from_the_source_root_in_bundles_named_by_their_folder_and_resources_apart()
    {
        using var scratch = new TempFolder();
        var source = BundleSourceTree.Create(scratch);
        var content = scratch.Root + "content/";
        Assert.Equal(0, ToolRun.Of("bundles", source, "--out", content).ExitCode);

        var resources = AssetBundle.LoadFromFile(content + "resources.rbnd")!;
        Assert.Equal(["resources/sound/beep.txt"], resources.GetAllAssetNames());
        resources.Unload(true);
        var map = AssetBundle.LoadFromFile(content + "mapasset/1001.rbnd")!;
        var common = AssetBundle.LoadFromFile(content + "asset/common.rbnd")!;
        try
        {
            Assert.Equal("mapasset/1001.rbnd", map.name);
            Assert.Equal([1, 0, 0, 1], map.LoadAsset<TextAsset>("1001")!.bytes);
            Assert.Equal(["asset/common/icons/ok.png", "asset/common/strings.txt"], common.GetAllAssetNames().Order());
            // The asset file is ok.png, so this also proves that lookup by short name ignores case
            // and the extension.
            Assert.NotNull(common.LoadAsset<Sprite>("Ok"));
        }
        finally
        {
            map.Unload(true);
            common.Unload(true);
        }
    }

    [Fact]
    public void A_rebuild_of_the_same_source_gives_the_same_bytes()
    {
        using var scratch = new TempFolder();
        var source = BundleSourceTree.Create(scratch);
        Assert.Equal(0, ToolRun.Of("bundles", source, "--out", scratch.Root + "a").ExitCode);
        // Changes the write time of every source file between the two builds, so a timestamp
        // leaking into a bundle would make the bytes differ.
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(file, new DateTime(2020, 5, 5, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(0, ToolRun.Of("bundles", source, "--out", scratch.Root + "b").ExitCode);
        foreach (var name in new[] { "asset/login.rbnd", "asset/common.rbnd", "StreamingAssets" })
            Assert.Equal(File.ReadAllBytes(scratch.Root + "a/" + name), File.ReadAllBytes(scratch.Root + "b/" + name));
    }

    /// <summary>
    /// Each row holds a file to write into the sample tree, its text, and a fragment the error must
    /// contain. The cycle row declares only common to login; the way back already exists because
    /// login uses an asset of common.
    /// </summary>
    public static TheoryData<string, string, string> BadSources => new()
    {
        { "asset/Login/x.txt", "x", "bundle folder \"asset/Login\" must be lower-case" },
        { "asset/loose.txt", "x", "belong to no bundle" },
        { "asset/login/model.fbx", "x", "no asset kind for \".fbx\" files" },
        { "asset/login/broken.png", "not a png", "broken.png" },
        { "asset/login/panel.prefab", "{not json", "panel.prefab" },
        { "asset/login/level.scene", """{"version":1,"root":{}}""", "level.scene\" is not an object tree document" },
        { "asset/login/shader.vert", "void main(){}", "without \"shader.frag\"" },
        { "bundles.json", """{"dependencies":{"asset/login":["asset/nothing"]}}""", "\"asset/nothing\" is not a bundle of this source" },
        { "bundles.json", """{"dependencies":{"Asset/Login":[]}}""", "must be lower-case" },
        { "bundles.json", "[1,2", "is not a valid layout file" },
        { "bundles.json", """{"dependencies":{"asset/login":[null]}}""", "an empty bundle name" },
        {
            "bundles.json", """{"dependencies":{"asset/common":["asset/login"]}}""",
            "bundle dependency cycle: asset/common.rbnd -> asset/login.rbnd -> asset/common.rbnd"
        },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_source_is_one_clear_error_with_exit_code_2_and_the_old_output_untouched(string file, string text, string message)
    {
        using var scratch = new TempFolder();
        var source = BundleSourceTree.Create(scratch);
        scratch.File("src/" + file, text);
        scratch.File("content/asset/previous.rbnd", "previous build");
        scratch.File("content/.velstra-bundles", "");

        var run = ToolRun.Of("bundles", source, "--out", scratch.Root + "content");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Error);
        // A refused build must leave the old output exactly as it was: the same two entries, and
        // the same text in the previous bundle.
        Assert.Equal([".velstra-bundles", "asset"], Directory.GetFileSystemEntries(scratch.Root + "content").Select(Path.GetFileName).Order());
        Assert.Equal("previous build", File.ReadAllText(scratch.Root + "content/asset/previous.rbnd"));
        // Nothing whose name starts with a dot may remain beside the content folder, so a failed
        // build has to clear away any such working folder.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(scratch.Root), e => Path.GetFileName(e).StartsWith('.'));
    }

    [Fact]
    public void A_missing_or_empty_source_is_an_input_error()
    {
        using var scratch = new TempFolder();
        Directory.CreateDirectory(scratch.Root + "empty");
        Assert.Contains("does not exist", ToolRun.Of("bundles", scratch.Root + "absent", "--out", scratch.Root + "out").Error);
        // An existing folder without bundle folders gets its own message, different from the one
        // for a path that does not exist.
        var empty = ToolRun.Of("bundles", scratch.Root + "empty", "--out", scratch.Root + "out");
        Assert.Equal(2, empty.ExitCode);
        Assert.Contains("has no bundle folder", empty.Error);
    }
}
