/*
 * Builds animation clips and controllers with the bundles command and checks the result from both
 * sides: through the engine for a good build, and through exit code and error text for a refused
 * one. The source files are written inline into a scratch folder, whose path below src decides
 * which bundle an asset lands in.
 */
using Engine;

namespace Velstra.Tools.Tests.bundles;

[Collection(EngineWorldCollection.Name)]
public sealed class AnimationBundleTests
{
    [Fact]
    public void A_controller_naming_clips_of_another_bundle_depends_on_it_and_finds_them_once_it_is_loaded()
    {
        using var scratch = new TempFolder();
        scratch.File("src/asset/clips/walk.anim", """{"wrapMode": "loop", "curves": [{"property": "localPosition.x", "keys": [[0, 0], [0.8, 4]]}]}""");
        scratch.File("src/asset/hero/hero.controller", """
            {"layers": [{"states": [{"name": "walk", "clip": "asset/clips/walk.anim"}]}]}
            """);
        var content = scratch.Root + "content";

        var run = ToolRun.Of("bundles", scratch.Root + "src", "--out", content);

        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        var bundles = new List<AssetBundle>();
        try
        {
            bundles.Add(AssetBundle.LoadFromFile(content + "/StreamingAssets")!);
            var manifest = bundles[0].LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
            // The dependency is not declared anywhere; it is derived from the clip path that the
            // controller names.
            Assert.Equal(["asset/clips.rbnd"], manifest.GetDirectDependencies("asset/hero.rbnd"));
            // Clips is loaded before hero so that the controller can find its clip. The list then
            // holds the manifest at 0, clips at 1 and hero at 2.
            bundles.Add(AssetBundle.LoadFromFile(content + "/asset/clips.rbnd")!);
            bundles.Add(AssetBundle.LoadFromFile(content + "/asset/hero.rbnd")!);
            var controller = bundles[2].LoadAsset<AnimatorController>("hero")!;
            // The clip's length is the time of its last key, 0.8, not the value 4 stored there.
            Assert.Equal(0.8f, Assert.Single(controller.animationClips).length);
        }
        finally
        {
            // Bundles join the list only once loaded, so a failure halfway unloads just those that
            // made it.
            foreach (var b in bundles) b.Unload(true);
        }
    }

    [Fact]
    public void A_broken_clip_stops_the_build_naming_the_file()
    {
        using var scratch = new TempFolder();
        scratch.File("src/asset/clips/fade.anim", """{"curves": [{"property": "opacity", "keys": [[0, 1]]}]}""");

        var run = ToolRun.Of("bundles", scratch.Root + "src", "--out", scratch.Root + "content");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("fade.anim", run.Error);
        Assert.Contains("\"opacity\" is not an animated property", run.Error);
    }

    /// <summary>
    /// The two cases sit on either side of the limit: 10,000 curves still build, 10,001 end with
    /// exit code 2.
    /// </summary>
    [Theory]
    [InlineData(10_000, 0)]
    [InlineData(10_001, 2)]
    public void The_tool_builds_a_clip_of_as_many_curves_as_allowed_and_refuses_one_more(int curves, int exitCode)
    {
        using var scratch = new TempFolder();
        scratch.File("src/asset/clips/many.anim", "{\"curves\": [" + string.Join(",", Enumerable.Range(0, curves).Select(i =>
            $$"""{"path": "o{{i}}", "property": "alpha", "keys": [[0, 1]]}""")) + "]}");

        var run = ToolRun.Of("bundles", scratch.Root + "src", "--out", scratch.Root + "content");

        Assert.True(run.ExitCode == exitCode, run.Error + run.Output);
        if (exitCode == 0) return;
        Assert.Contains("many.anim", run.Error);
        Assert.Contains("has 10001 curves and sprite tracks, more than the 10000 a clip may have", run.Error);
    }
}
