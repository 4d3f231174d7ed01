/*
 * Supplies the animation tests with a real bundle made from JSON and generated pictures. Load
 * writes the sources to a folder, lets the caller add more, builds the bundle file and loads it.
 * The JSON refers to other assets by their path inside the bundle, so the folder names used in
 * Load and the prefix "asset/anim" have to match those strings.
 */
using System.Text;
using Engine.Tests.Assets;
using SkiaSharp;

namespace Engine.Tests.Animation;

/// <summary>
/// A bundle with clips and a controller: "slide" moves x 0 → 10 → 0 over 2 s (linear, looping) and steps alpha;
/// "walk" shows two frames of a sprite sheet; the controller "hero" has the states idle (slide) and walk, the bool
/// "moving" and a trigger "jump".
/// </summary>
internal static class AnimationSources
{
    /// <summary>
    /// No length is given, so the 2 s come from the last keys of the x and y curves. The alpha
    /// curve ends at 0.5 s and holds 0.25 from there to the end of the run.
    /// </summary>
    public const string Slide = """
        {"wrapMode": "loop", "curves": [
          {"path": "", "property": "localPosition.x", "keys": [[0, 0], [1, 10], [2, 0]]},
          {"path": "Label", "property": "color.a", "interpolation": "constant", "keys": [[0, 1], [0.5, 0.25]]},
          {"path": "Label", "property": "anchoredPosition.y", "interpolation": "smooth", "keys": [[0, 0], [1, 4], [2, 0]]}]}
        """;

    /// <summary>
    /// Frame b starts at 0.25 s, and the stated length of 0.5 s gives it as much time as frame a.
    /// </summary>
    public const string Walk = """
        {"length": 0.5, "wrapMode": "loop", "sprites": [
          {"path": "", "frames": [{"time": 0, "sprite": "asset/anim/frames/a.png"}, {"time": 0.25, "sprite": "asset/anim/frames/b.png"}]}]}
        """;

    /// <summary>
    /// The two states reach their clips in different ways, idle by full path and walk by stem, so
    /// both kinds of lookup are exercised. Changing the speed of 2 breaks the test that reads it
    /// back.
    /// </summary>
    public const string Hero = """
        {"parameters": [{"name": "moving", "type": "bool"}, {"name": "jump", "type": "trigger"}],
         "layers": [{"name": "Base Layer", "defaultState": "idle",
           "states": [{"name": "idle", "clip": "asset/anim/clips/slide.anim"}, {"name": "walk", "clip": "walk", "speed": 2}],
           "transitions": [{"from": "idle", "to": "walk", "duration": 0.25, "conditions": [{"parameter": "moving", "mode": "if"}]},
                           {"from": "*", "to": "idle", "conditions": [{"parameter": "jump", "mode": "if"}]}]}]}
        """;

    /// <summary>
    /// The caller owns the returned bundle and must unload it. The temp folder must outlive the
    /// call, as both the sources and the built file are put there.
    /// </summary>
    public static AssetBundle Load(TempFolder temp, Action<string>? addMore = null)
    {
        var source = temp.Combine("anim-src");
        Directory.CreateDirectory(source);
        BundleSources.Write(source, "clips/slide.anim", Encoding.UTF8.GetBytes(Slide));
        BundleSources.Write(source, "clips/walk.anim", Encoding.UTF8.GetBytes(Walk));
        BundleSources.Write(source, "hero.controller", Encoding.UTF8.GetBytes(Hero));
        BundleSources.Write(source, "frames/a.png", BundleSources.Png(2, 2, (_, _) => SKColors.Red));
        BundleSources.Write(source, "frames/b.png", BundleSources.Png(2, 2, (_, _) => SKColors.Blue));
        // Runs after the standard files are written and before the build, so a caller can add a
        // file or replace one of these.
        addMore?.Invoke(source);
        var file = temp.Combine("anim.rbnd");
        // The prefix turns "clips/slide.anim" into "asset/anim/clips/slide.anim", the path that
        // the controller refers to.
        File.WriteAllBytes(file, BundleSources.Build(source, BundleSources.UniqueName(), "asset/anim"));
        return AssetBundle.LoadFromFile(file)!;
    }
}
