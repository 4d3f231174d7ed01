/*
 * Renders small scenes in a real window, saves the last frame as a PNG and compares pixels with
 * positions worked out by hand. Each test builds its scene inside the player's using block, runs a
 * fixed number of frames, and reads the picture after the window has closed. Scene and canvas
 * coordinates grow upwards while PNG rows grow downwards, so a height y above the bottom of the
 * 100 pixel window is row 100 - y.
 */
using SkiaSharp;
using Velstra;

namespace Engine.Raylib.Tests;

/// <summary>Particles in the world and in the UI, and an animated UI element, read back from the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class AnimationWindowTests
{
    /// <summary>
    /// A new GUID folder for each call keeps repeated runs from reading each other's pictures.
    /// </summary>
    static string Shot(string name) => Path.Combine(Path.GetTempPath(), "velstra-tests", Guid.NewGuid().ToString("N"), name + ".png");

    /// <summary>A camera of one unit per pixel over a 200 × 100 window, clearing to blue.</summary>
    static void Camera()
    {
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        var camera = camGo.AddComponent<Camera>();
        // Half the visible height: 50 units above and below the centre fill the 100 pixels.
        camera.orthographicSize = 50f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.blue;
    }

    /// <summary>
    /// Makes particles that stay where they are born: one burst at time 0, no speed, no emission
    /// shape, and a lifetime of 30 s that outlasts the test. The object is inactive while the
    /// values are set, so the system first becomes active with them in place.
    /// </summary>
    static ParticleSystem StillParticles(GameObject go, Color color, float size, int count)
    {
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.main.loop = false;
        ps.main.startSpeed = 0f;
        ps.main.startSize = size;
        ps.main.startLifetime = 30f;
        ps.main.startColor = color;
        ps.main.maxParticles = count;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, count)]);
        ps.shape.enabled = false;
        go.SetActive(true);
        return ps;
    }

    [WindowFact]
    public void World_particles_appear_where_they_were_emitted()
    {
        var shot = Shot("world");
        using (var player = new WindowedPlayer(new WindowOptions { Width = 200, Height = 100 }))
        {
            Camera();
            var local = new GameObject("local");
            local.transform.position = new Vector3(50f, 0f, 0f);
            local.AddComponent<ParticleSystemRenderer>();
            StillParticles(local, Color.red, 10f, 1);
            var world = new GameObject("world");
            world.transform.position = new Vector3(-50f, 0f, 0f);
            world.AddComponent<ParticleSystemRenderer>();
            StillParticles(world, Color.green, 10f, 1).main.simulationSpace = ParticleSystemSimulationSpace.World;
            // The burst must be emitted before the object moves, so these frames run first and the
            // move falls between the two runs.
            player.Run(maxFrames: 2);
            world.transform.position = new Vector3(0f, 30f, 0f);   // its particle stays behind
            player.Run(maxFrames: 2, screenshotPath: shot);
        }
        using SKBitmap image = PngPixels.Load(shot);
        // World x 50 is pixel 100 + 50 = 150, and world x -50 is pixel 50, where the green
        // particle was emitted.
        Assert.Equal(SKColors.Red, image.GetPixel(150, 50));
        Assert.Equal(SKColors.Lime, image.GetPixel(50, 50));
        // The moved object now stands at world (0, 30), which is pixel (100, 20). Background here
        // shows that the particle did not follow it.
        Assert.Equal(SKColors.Blue, image.GetPixel(100, 20));
        // The red particle is 10 pixels wide and spans about 145 to 155, so 160 must already be
        // background.
        Assert.Equal(SKColors.Blue, image.GetPixel(160, 50));
    }

    [WindowFact]
    public void UI_particles_show_only_inside_their_rectangle_mask()
    {
        var shot = Shot("masked");
        using (var player = new WindowedPlayer(new WindowOptions { Width = 200, Height = 100 }))
        {
            var canvasGo = new GameObject("canvas");
            canvasGo.AddComponent<Canvas>();
            var maskGo = new GameObject("mask");
            var mask = maskGo.AddComponent<RectTransform>();
            mask.SetParent(canvasGo.transform, false);
            mask.anchorMin = mask.anchorMax = mask.pivot = Vector2.zero;
            // Anchored at the bottom-left corner, the mask covers the left half of the 200 pixel
            // window.
            mask.sizeDelta = new Vector2(100f, 100f);
            maskGo.AddComponent<RectMask2D>();

            var fxGo = new GameObject("fx");
            var fx = fxGo.AddComponent<RectTransform>();
            fx.SetParent(mask, false);
            fx.anchorMin = fx.anchorMax = fx.pivot = Vector2.zero;
            fx.anchoredPosition = new Vector2(50f, 50f);
            fx.sizeDelta = new Vector2(20f, 20f);
            var ps = StillParticles(fxGo, Color.green, 12f, 60);
            // StillParticles switched the shape off; it is switched on again before the first
            // frame runs, so the burst spreads over the box.
            ps.shape.enabled = true;
            ps.shape.shapeType = ParticleSystemShapeType.Box;
            ps.shape.scale = new Vector3(300f, 80f, 0f);   // x from -100 to 200 on the screen
            var ui = fxGo.AddComponent<UIParticleSystem>();
            ui.maxParticleCount = 60;
            player.Run(maxFrames: 3, screenshotPath: shot);
        }
        using SKBitmap image = PngPixels.Load(shot);
        // Counts pure green pixels in the columns from x0 up to but not including x1, over the
        // full height.
        int Green(int x0, int x1)
        {
            int n = 0;
            for (int y = 0; y < 100; y++)
                for (int x = x0; x < x1; x++)
                    if (image.GetPixel(x, y) == SKColors.Lime) n++;
            return n;
        }
        // One particle of 12 by 12 pixels covers 144, so more than 500 needs at least four of them
        // in view. The box reaches just as far into the right half, where a single green pixel
        // would mean the mask let something through.
        Assert.True(Green(0, 100) > 500, $"inside the mask {Green(0, 100)} green pixels");
        Assert.Equal(0, Green(100, 200));
    }

    [WindowFact]
    public void An_animated_UI_element_is_at_its_keyed_position_at_a_given_frame()
    {
        var shot = Shot("animated");
        using (var player = new WindowedPlayer(new WindowOptions { Width = 200, Height = 100 }))
        {
            // A fixed step makes the pose depend on the frame number and not on the machine's
            // speed.
            Time.captureDeltaTime = 0.1f;
            var canvasGo = new GameObject("canvas");
            canvasGo.AddComponent<Canvas>();
            var go = new GameObject("badge");
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(canvasGo.transform, false);
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
            rt.sizeDelta = new Vector2(20f, 20f);
            go.AddComponent<Image>().color = Color.green;

            var slide = new AnimationClip { name = "slide", wrapMode = WrapMode.Once };
            // A straight line from 0 to 100 over one second, so x is 50 at 0.5 s.
            slide.SetCurve("", "anchoredPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 100f));
            var controller = new AnimatorController();
            controller.AddLayer("Base Layer").AddState("slide", slide);
            go.AddComponent<Animator>().runtimeAnimatorController = controller;
            player.Run(maxFrames: 6, screenshotPath: shot);       // frame 1 poses 0 s, frame 6 0.5 s
        }
        using SKBitmap image = PngPixels.Load(shot);
        // At x 50 the 20 pixel badge spans columns 50 to 69 and rows 80 to 99. The four probes lie
        // just inside and just outside its sides; one frame early or late moves it by 10 pixels,
        // and 68 or 52 would no longer be green.
        Assert.Equal(SKColors.Lime, image.GetPixel(52, 90));
        Assert.Equal(SKColors.Lime, image.GetPixel(68, 90));
        Assert.NotEqual(SKColors.Lime, image.GetPixel(47, 90));
        Assert.NotEqual(SKColors.Lime, image.GetPixel(72, 90));
    }
}
