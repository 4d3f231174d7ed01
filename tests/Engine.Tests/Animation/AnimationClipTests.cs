/*
 * Builds animation clips and controllers from source text, loads them back from a bundle, and
 * samples them onto small object trees to check the values that arrive. The constructor loads one
 * bundle of good sources through AnimationSources.Load, and the tests fetch "slide", "walk" and
 * "hero" from it by name. Tests of broken or oversized clips pass a callback that writes one more
 * source file for the load. The curve limit is checked twice: at the limit through that route, and
 * one past it with a hand-made zip that only the loader sees.
 */
using System.Text;
using Engine.Tests.Assets;

namespace Engine.Tests.Animation;

public sealed class AnimationClipTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder and the player exist by
    /// the time the bundle is loaded.
    /// </summary>
    readonly TempFolder _temp = new();
    readonly HeadlessPlayer _player = new();
    readonly AssetBundle _bundle;

    public AnimationClipTests() => _bundle = AnimationSources.Load(_temp);

    public void Dispose()
    {
        // Undoes the setup backwards: the bundle and its objects go while the player still lives,
        // and the folder goes last.
        _bundle.Unload(true);
        _player.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// The clip "slide" moves the root itself in x, while its alpha and anchored y land on the
    /// child, so both objects are handed back.
    /// </summary>
    static (GameObject Root, Text Label) Target()
    {
        var root = new GameObject("root");
        var label = new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();
        label.transform.SetParent(root.transform);
        return (root, label);
    }

    /// <summary>
    /// The y values follow an ease from 0 to 4 over the first second: at t = 0.25, 4 * (3 * 0.0625
    /// - 2 * 0.015625) = 0.625, where a straight line would give 1. x climbs to 10 at 1 s and is
    /// back at 5 by 1.5 s. Alpha holds 1 until 0.5 s, then jumps to 0.25 with no values between.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0.5f, 5f, 0.25f, 2f)]       // linear x halfway; alpha steps at its second key; smooth y eases (flat tangents)
    [InlineData(0.25f, 2.5f, 1f, 0.625f)]
    [InlineData(1f, 10f, 0.25f, 4f)]
    [InlineData(1.5f, 5f, 0.25f, 2f)]
    [InlineData(2.5f, 5f, 0.25f, 2f)]       // loops: 2.5 s is 0.5 s into the second run
    public void A_clip_from_a_bundle_gives_its_keys_and_the_values_between_them(float time, float x, float alpha, float y)
    {
        var clip = _bundle.LoadAsset<AnimationClip>("slide")!;
        Assert.Equal((2f, WrapMode.Loop, "slide"), (clip.length, clip.wrapMode, clip.name));
        var (root, label) = Target();

        clip.SampleAnimation(root, time);

        Assert.Equal(x, root.transform.localPosition.x, 4);
        Assert.Equal(alpha, label.color.a, 4);
        Assert.Equal(y, label.rectTransform.anchoredPosition.y, 4);
    }

    [Fact]
    public void Sprite_frames_switch_at_their_times_and_the_clip_keeps_its_declared_length()
    {
        var clip = _bundle.LoadAsset<AnimationClip>("walk")!;
        var image = new GameObject("img", typeof(RectTransform)).AddComponent<Image>();
        Assert.Equal(0.5f, clip.length);
        clip.SampleAnimation(image.gameObject, 0.2f);
        Assert.Equal("a", image.sprite!.name);
        clip.SampleAnimation(image.gameObject, 0.3f);
        Assert.Equal("b", image.sprite!.name);
        // 0.55 s lies past the 0.5 s length and wraps to 0.05 s, so the first sprite shows again.
        clip.SampleAnimation(image.gameObject, 0.55f);
        Assert.Equal("a", image.sprite!.name);
    }

    [Fact]
    public void A_controller_lists_the_clips_of_its_states_found_in_the_bundle()
    {
        var controller = _bundle.LoadAsset<AnimatorController>("hero")!;
        Assert.Equal(["slide", "walk"], controller.animationClips.Select(c => c.name));
        // The state's motion must be the very object a direct load returns, not an equal copy.
        Assert.Same(_bundle.LoadAsset<AnimationClip>("walk"), controller.layers[0].states[1].motion);
        Assert.Equal(2f, controller.layers[0].states[1].speed);
    }

    /// <summary>
    /// Each row breaks one rule: an unknown property, key times that go backwards, an unknown wrap
    /// mode, a transition to a state that isn't there, and a condition on a parameter nobody
    /// declared.
    /// </summary>
    [Theory]
    [InlineData("bad.anim", """{"curves": [{"property": "position.q", "keys": [[0, 1]]}]}""", "not an animated property")]
    [InlineData("bad.anim", """{"curves": [{"property": "alpha", "keys": [[1, 1], [0, 2]]}]}""", "increasing times")]
    [InlineData("bad.anim", """{"wrapMode": "sometimes"}""", "wrapMode")]
    [InlineData("bad.controller", """{"layers": [{"states": [{"name": "a"}], "transitions": [{"from": "a", "to": "b", "hasExitTime": true}]}]}""", "no state \"b\"")]
    [InlineData("bad.controller", """{"layers": [{"states": [{"name": "a"}], "transitions": [{"from": "a", "to": "a", "conditions": [{"parameter": "p", "mode": "if"}]}]}]}""", "unknown parameter \"p\"")]
    public void The_tools_refuse_a_broken_clip_or_controller_naming_the_fault(string file, string json, string fault)
    {
        // Throws accepts this exact exception type only, not a derived one. The message must name
        // the file as well as the fault.
        var error = Assert.Throws<InvalidDataException>(() => AnimationSources.Load(_temp, source => BundleSources.Write(source, file, Encoding.UTF8.GetBytes(json))));
        Assert.Contains(file, error.Message);
        Assert.Contains(fault, error.Message);
    }

    // Each curve drives its own object, "o0" to "o<count - 1>", from 0 to its index over one second.
    static string ManyCurves(int count) =>
        "{\"curves\": [" + string.Join(",", Enumerable.Range(0, count).Select(i =>
            $$"""{"path": "o{{i}}", "property": "localPosition.x", "keys": [[0, 0], [1, {{i}}]]}""")) + "]}";

    [Fact]
    public void A_clip_of_as_many_curves_as_allowed_loads_whole_and_one_more_is_refused_by_the_loader()
    {
        int limit = ClipDocument.MaxTracks;
        var clip = AnimationSources.Load(_temp, source => BundleSources.Write(source, "clips/many.anim", Encoding.UTF8.GetBytes(ManyCurves(limit))))
            .LoadAsset<AnimationClip>("many")!;
        var root = new GameObject("root");
        // Only the last curve's object is made, so the other curves find no target and sampling
        // has to pass over them. At 1 s that object stands at its own index, which shows that the
        // final curve was kept.
        var last = new GameObject("o" + (limit - 1));
        last.transform.SetParent(root.transform);
        clip.SampleAnimation(root, 1f);
        Assert.Equal(limit - 1, last.transform.localPosition.x);

        var tooMany = Encoding.UTF8.GetBytes(ManyCurves(limit + 1));
        // The zip and its index are written by hand so that the oversized clip reaches the loader.
        // The index gives the entry's real byte length, which leaves the number of curves as the
        // fault.
        var index = $$"""{"format":"rbnd/1","bundle":"{{BundleSources.UniqueName()}}","assets":[{"name":"a/many.anim","kind":"clip","entry":"data/many.anim","size":{{tooMany.Length}}}]}""";
        var bundle = AssetBundle.LoadFromMemory(BundleSources.RawZip(index, ("data/many.anim", tooMany)))!;
        using var log = new LogCapture();
        try
        {
            Assert.Null(bundle.LoadAsset<AnimationClip>("many"));
        }
        finally
        {
            bundle.Unload(true);
        }
        // The capture is still open during the unload, so Single also requires that unloading
        // logged no error.
        Assert.Contains($"clip \"many\" has {limit + 1} curves and sprite tracks, more than the {limit} a clip may have", Assert.Single(log.Errors));
    }
}
