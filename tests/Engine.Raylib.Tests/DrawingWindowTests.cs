/*
 * Each test opens a WindowedPlayer, builds a small scene from game objects, renders it and checks
 * single pixels, read back from a render target or from a saved screenshot. The canvas tests also
 * compare the graphics backend's counters before and after a change, so they show how much work a
 * frame cost as well as what it drew. Sizes are chosen so that world units map to whole pixels and
 * the sampled positions can be worked out by hand. The window collection keeps these tests from
 * running in parallel with others in it.
 */
using SkiaSharp;

namespace Engine.Raylib.Tests;

/// <summary>Cameras, sprites, render targets, blits and shader failures on the real GPU.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingWindowTests
{
    static Texture2D White(int size)
    {
        var t = new Texture2D(size, size);
        var pixels = new Color[size * size];
        Array.Fill(pixels, Color.white);
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    /// <summary>
    /// The texture's width serves as its pixels per unit, so a square texture of any size comes out
    /// one unit wide: 8 pixels at 8 per unit. A test that needs another size replaces the sprite
    /// afterwards.
    /// </summary>
    static SpriteRenderer Square(Texture2D texture, Vector3 position, Color color, int order)
    {
        var go = new GameObject("square");
        go.transform.position = position;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f), texture.width);
        sr.color = color;
        sr.sortingOrder = order;
        return sr;
    }

    [WindowFact]
    public void A_camera_draws_sprites_by_sorting_order_into_a_target_that_reads_back_and_blurs()
    {
        var errors = new List<string>();
        void OnLog(string message, string trace, LogType type)
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(message);
        }
        // The event is static and outlives this test, so the handler is taken off again in the
        // finally block even when an assertion fails.
        Application.logMessageReceived += OnLog;
        try
        {
            using var player = new WindowedPlayer(new WindowOptions { Width = 320, Height = 240 });
            var camGo = new GameObject("cam");
            camGo.transform.position = new Vector3(0f, 0f, -10f);
            var camera = camGo.AddComponent<Camera>();
            // Half the visible height in units: the view is 4 units high, which on the 64 pixel
            // target gives the 16 pixels per unit used below.
            camera.orthographicSize = 2f;
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color(0f, 0f, 1f, 1f);
            var target = new RenderTexture(64, 64, 0);
            camera.targetTexture = target;

            Texture2D white = White(8);
            // One unit squares: the later sorting order wins where they overlap, whatever the order of creation.
            Square(white, new Vector3(0.5f, 0f, 0f), Color.green, 2);
            Square(white, Vector3.zero, Color.red, 1);
            // Neither source compiles, which forces the fallback. Its square is centred at (-1.5,
            // 1.5), that is pixel (32 - 24, 32 + 24) = (8, 56), clear of the other two.
            var broken = new Shader("Test/Broken", "not glsl", "not glsl either");
            Square(white, new Vector3(-1.5f, 1.5f, 0f), Color.white, 0).sharedMaterial = new Material(broken);

            camera.Render();
            // ReadPixels takes its pixels from the active render target, so the target must be set
            // before the read; null afterwards goes back to the screen.
            RenderTexture.active = target;
            var read = new Texture2D(64, 64);
            read.ReadPixels(new Rect(0f, 0f, 64f, 64f), 0, 0);
            RenderTexture.active = null;

            // 16 pixels per unit around the centre (32, 32): red square from 24 to 40, green from 32 to 48.
            Assert.Equal(new Color(1f, 0f, 0f, 1f), read.GetPixel(26, 32));
            Assert.Equal(new Color(0f, 1f, 0f, 1f), read.GetPixel(36, 32));
            // Pixel (60, 4) lies 1.75 units right of and below the centre, outside all three
            // squares, so it shows the camera's clear colour.
            Assert.Equal(new Color(0f, 0f, 1f, 1f), read.GetPixel(60, 4));
            // The broken shader's square is drawn with the built-in one, and the failure names the shader.
            Assert.Equal(new Color(1f, 1f, 1f, 1f), read.GetPixel(8, 56));
            Assert.Contains(errors, e => e.Contains("\"Test/Broken\""));
            // The broken shader's errors are expected; dropping them here lets the later check for
            // an empty list speak for the blur alone.
            errors.Clear();

            var blur = new Material(Shader.Find("_self/GaussianBlur2")!);
            blur.SetFloat("_BlurSize", 2f);
            var blurred = RenderTexture.GetTemporary(64, 64);
            Graphics.Blit(target, blurred, blur, 0);
            // No target is set active before this read: it relies on Blit leaving its destination,
            // blurred, as the active one.
            read.ReadPixels(new Rect(0f, 0f, 64f, 64f), 0, 0);
            RenderTexture.active = null;
            RenderTexture.ReleaseTemporary(blurred);
            Assert.Empty(errors);
            // A horizontal blur mixes red and green across their edge and leaves flat areas alone.
            Color edge = read.GetPixel(32, 32);
            Assert.True(edge.r > 0.2f && edge.g > 0.2f, $"edge after blur {edge}");
            Assert.Equal(new Color(0f, 0f, 1f, 1f), read.GetPixel(60, 4));
        }
        finally
        {
            Application.logMessageReceived -= OnLog;
        }
    }

    /// <summary>An image effect as game code writes one: the camera's picture through a blur pass onto the screen.</summary>
    sealed class HorizontalBlur : ScriptBehaviour, IRenderImageHandler
    {
        public Material? material;
        public int calls;

        /// <summary>
        /// The destination may be null, which stands for the screen. The count lets the test
        /// compare the calls with the number of frames run.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            calls++;
            Graphics.Blit(source, destination, material!, 0);
        }
    }

    [WindowFact]
    public void A_screen_camera_with_an_image_effect_shows_the_effect_under_the_overlay_canvas()
    {
        var shot = Path.Combine(Path.GetTempPath(), "velstra-tests", Guid.NewGuid().ToString("N"), "effect.png");
        // Declared outside the using block because its call count is read after the player is
        // disposed.
        HorizontalBlur effect;
        using (var player = new WindowedPlayer(new WindowOptions { Width = 200, Height = 100 }))
        {
            var camGo = new GameObject("cam");
            camGo.transform.position = new Vector3(0f, 0f, -10f);
            var camera = camGo.AddComponent<Camera>();
            // Half of the 100 pixel window height, so one unit covers one pixel and the red square
            // spans x 80 to 120 and y 30 to 70.
            camera.orthographicSize = 50f;
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color(0f, 0f, 1f, 1f);
            var blur = new Material(Shader.Find("_self/GaussianBlur2")!);
            blur.SetFloat("_BlurSize", 3f);
            effect = camGo.AddComponent<HorizontalBlur>();
            effect.material = blur;
            // A red square of 40 px in the middle of the screen, one pixel per unit.
            Square(White(40), Vector3.zero, Color.red, 0).sprite = Sprite.Create(White(40), new Rect(0f, 0f, 40f, 40f), new Vector2(0.5f, 0.5f), 1f);

            // An overlay image in the bottom-left corner draws over the camera's picture, untouched by the effect.
            var canvasGo = new GameObject("canvas");
            canvasGo.AddComponent<Canvas>();
            var imageGo = new GameObject("image");
            var rt = imageGo.AddComponent<RectTransform>();
            rt.SetParent(canvasGo.transform, false);
            // With anchors and pivot all at zero the rectangle grows from the canvas's bottom-left
            // corner. Screenshot rows count from the top, so its 20 pixels fill rows 80 to 99.
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
            rt.sizeDelta = new Vector2(20f, 20f);
            imageGo.AddComponent<Image>().color = Color.green;
            player.Run(maxFrames: 3, screenshotPath: shot);
        }

        Assert.Equal(3, effect.calls);
        using SKBitmap image = PngPixels.Load(shot);
        // The four samples are the square's centre, its left edge at x = 80, the plain background,
        // and the overlay image near the bottom-left corner.
        SKColor inside = image.GetPixel(100, 50), edge = image.GetPixel(80, 50), far = image.GetPixel(20, 50), overlay = image.GetPixel(5, 95);
        Assert.True(inside.Red > 240 && inside.Blue < 15, $"inside {inside}");
        // Both channels must be well away from 0 and 255: only a mix of the red square and the
        // blue background gives that, so a skipped effect fails here.
        Assert.True(edge.Red is > 40 and < 215 && edge.Blue is > 40 and < 215, $"blurred edge {edge}");
        Assert.True(far.Blue > 240 && far.Red < 15, $"background {far}");
        Assert.Equal((0, 255, 0), (overlay.Red, overlay.Green, overlay.Blue));
    }

    [WindowFact]
    public void A_texture_drawn_in_one_window_is_uploaded_again_for_the_next()
    {
        // Created once, outside the loop, so the second window gets a texture already uploaded for
        // the first. Point filtering keeps the two texels from mixing when they are stretched.
        var texture = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        texture.SetPixels([Color.red, Color.green]);
        texture.Apply();
        for (int run = 0; run < 2; run++)
        {
            var shot = Path.Combine(Path.GetTempPath(), "velstra-tests", Guid.NewGuid().ToString("N"), "shared.png");
            using (var player = new WindowedPlayer(new WindowOptions { Width = 100, Height = 100 }))
            {
                var camGo = new GameObject("cam");
                camGo.transform.position = new Vector3(0f, 0f, -10f);
                camGo.AddComponent<Camera>().orthographicSize = 50f;
                var sr = Square(texture, Vector3.zero, Color.white, 0);
                // At 0.02 pixels per unit the 2 by 1 texture becomes 100 by 50 units, with one
                // unit to a pixel. Red fills the left half of the window and green the right, so x
                // = 25 and x = 75 each fall in the middle of a texel.
                sr.sprite = Sprite.Create(texture, new Rect(0f, 0f, 2f, 1f), new Vector2(0.5f, 0.5f), 0.02f);
                player.Run(maxFrames: 2, screenshotPath: shot);
            }
            using SKBitmap image = PngPixels.Load(shot);
            SKColor left = image.GetPixel(25, 50), right = image.GetPixel(75, 50);
            Assert.True((left.Red, left.Green, right.Red, right.Green) == (255, 0, 0, 255), $"window {run + 1}: {left} {right}");
        }
    }

    [WindowFact]
    public void A_canvas_is_rebuilt_when_something_in_it_changes_and_drawn_from_its_last_build_otherwise()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velstra-tests", Guid.NewGuid().ToString("N"));
        using var player = new WindowedPlayer(new WindowOptions { Width = 100, Height = 100 });
        var graphics = (RaylibGraphics)GraphicsBackend.current;
        var canvasGo = new GameObject("canvas");
        canvasGo.AddComponent<Canvas>();
        var group = canvasGo.AddComponent<CanvasGroup>();
        var go = new GameObject("image");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvasGo.transform, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(20f, 20f);
        var image = go.AddComponent<Image>();
        image.color = Color.green;

        SKColor Frame(string name, int x)
        {
            string shot = Path.Combine(folder, name + ".png");
            // Each call runs exactly one more frame of the same player, so a change made just
            // before it has that single frame to show up.
            player.Run(maxFrames: 1, screenshotPath: shot);
            using SKBitmap picture = PngPixels.Load(shot);
            return picture.GetPixel(x, 90);
        }

        // These frames get the first build out of the way, so the count taken next is a steady
        // starting point.
        player.Run(maxFrames: 2);
        int builds = graphics.canvasBuilds;
        Assert.Equal(SKColors.Lime, Frame("unchanged", 10));
        Assert.Equal(builds, graphics.canvasBuilds);

        image.color = Color.red;
        Assert.Equal(SKColors.Red, Frame("recoloured", 10));
        rt.anchoredPosition = new Vector2(60f, 0f);
        // The image now spans x 60 to 80, hence the sample at 70 instead of 10.
        Assert.Equal(SKColors.Red, Frame("moved", 70));
        group.alpha = 0f;
        Assert.NotEqual(SKColors.Red, Frame("faded", 70));
        // Colour, position and group alpha were each changed once and each cost one build; the
        // unchanged frame added none.
        Assert.Equal(builds + 3, graphics.canvasBuilds);
        Directory.Delete(folder, recursive: true);
    }

    [WindowFact]
    public void A_change_that_fits_in_place_rewrites_and_uploads_only_its_own_vertices()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velstra-tests", Guid.NewGuid().ToString("N"));
        using var player = new WindowedPlayer(new WindowOptions { Width = 100, Height = 100 });
        var graphics = (RaylibGraphics)GraphicsBackend.current;
        var canvasGo = new GameObject("canvas");
        canvasGo.AddComponent<Canvas>();
        var images = new List<(Image image, RectTransform rt)>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("image" + i);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(canvasGo.transform, false);
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
            rt.sizeDelta = new Vector2(20f, 20f);
            // The images cover x 0 to 20, 30 to 50 and 60 to 80, so they never overlap and each
            // has its own sample point.
            rt.anchoredPosition = new Vector2(i * 30f, 0f);
            var image = go.AddComponent<Image>();
            image.color = Color.green;
            images.Add((image, rt));
        }

        // the three places, and where the last one goes
        (SKColor, SKColor, SKColor, SKColor) Frame(string name)
        {
            string shot = Path.Combine(folder, name + ".png");
            player.Run(maxFrames: 1, screenshotPath: shot);
            using SKBitmap picture = PngPixels.Load(shot);
            // Row 90 crosses all three images, which start at the bottom edge. Once the last one
            // is raised by 40 it covers rows 40 to 60, where (70, 50) finds it.
            return (picture.GetPixel(10, 90), picture.GetPixel(40, 90), picture.GetPixel(70, 90), picture.GetPixel(70, 50));
        }

        // The window options set no background, so this is the colour expected wherever no image
        // covers the pixel.
        var background = new SKColor(0x1a, 0x1a, 0x1f);
        player.Run(maxFrames: 2);
        long uploaded = graphics.canvasVerticesUploaded;
        images[1].image.color = Color.red;
        Assert.Equal((SKColors.Lime, SKColors.Red, SKColors.Lime, background), Frame("middle recoloured"));
        // One image is a quad of 4 vertices: recolouring the middle one must upload those and
        // leave its neighbours' alone.
        Assert.Equal(uploaded + 4, graphics.canvasVerticesUploaded);
        // the last one moves away from the third place: its quad is rewritten where it is, drawn where it went
        images[2].rt.anchoredPosition = new Vector2(60f, 40f);
        Assert.Equal((SKColors.Lime, SKColors.Red, background, SKColors.Lime), Frame("last moved"));
        Assert.Equal(uploaded + 8, graphics.canvasVerticesUploaded);
        // one gone changes the layout: everything is built and uploaded again
        images[0].image.enabled = false;
        Assert.Equal((background, SKColors.Red, background, SKColors.Lime), Frame("first hidden"));
        // The two images still enabled make 2 × 4 = 8 vertices, on top of the 8 from the two
        // changes before.
        Assert.Equal(uploaded + 8 + 8, graphics.canvasVerticesUploaded);
        Directory.Delete(folder, recursive: true);
    }
}
