/*
 * Renders UI and scenes in a window and compares single pixels, or statistics over all pixels,
 * with what the geometry predicts. A test opens its own UiWindow, builds content, lets a few
 * frames pass so that layout and drawing settle, and then takes a picture. Solid and Fill build
 * flat-coloured content, so a sampled pixel has one exact expected value. Captures that must show
 * the same picture are taken within one frame, either at its end or from an update.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.script_api;

/// <summary>Masks, rich text, captures and blur drawn in a real window and read back as pixels.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UIWindowTests
{
    /// <summary>
    /// Makes a sprite of one flat colour, so it does not matter which of its pixels is sampled.
    /// Apply has to follow SetPixels32 to bring the pixels to the graphics card.
    /// </summary>
    static Sprite Solid(Color32 color, int size = 8)
    {
        var texture = new Texture2D(size, size);
        var pixels = new Color32[size * size];
        Array.Fill(pixels, color);
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }

    static Image Fill(UiWindow ui, string name, float x, float y, float w, float h, Color color, Component? parent = null)
    {
        var image = ui.Add<Image>(name, x, y, w, h, parent);
        image.color = color;
        return image;
    }

    [WindowFact]
    public void An_effect_mask_clips_its_effect_and_leaves_UI_drawn_after_it_untouched()
    {
        using var ui = new UiWindow();
        Image effectMask = Fill(ui, "effect mask", 0, 0, 100, 100, Color.white);
        effectMask.gameObject.AddComponent<EffectMask>();
        // The effect is twice as wide as its mask: x = 75 lies inside the mask and is red, x = 125
        // lies outside and must stay black.
        Fill(ui, "effect", 0, 0, 200, 100, Color.red, effectMask);
        Image mask = Fill(ui, "mask", 150, 0, 100, 100, Color.white);
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // The position counts from the parent at 150, so this image spans 50 to 300 while its mask
        // shows only 150 to 250. That makes 200 green and 275 black, and 125 would turn green if
        // the mask failed on its left side.
        Fill(ui, "masked", -100, 0, 250, 100, Color.green, mask);
        Fill(ui, "unmasked", 0, 150, 400, 50, Color.blue);
        ui.Frames(2);

        Texture2D shot = ui.Screenshot();
        Assert.Equal(new Color32(255, 0, 0, 255), UiWindow.Pixel(shot, 75, 50));
        Assert.Equal(new Color32(0, 0, 0, 255), UiWindow.Pixel(shot, 125, 50));
        Assert.Equal(new Color32(0, 255, 0, 255), UiWindow.Pixel(shot, 200, 50));
        Assert.Equal(new Color32(0, 0, 0, 255), UiWindow.Pixel(shot, 275, 50));
        // The blue bar comes last and spans the whole width. A stencil value left behind by either
        // mask would punch a hole in it or make it vanish.
        foreach (int x in new[] { 2, 200, 397 }) Assert.Equal(new Color32(0, 0, 255, 255), UiWindow.Pixel(shot, x, 175));
    }

    [WindowFact]
    public void A_link_is_underlined_under_its_text_an_inline_picture_sits_in_its_line_and_a_click_gives_the_target()
    {
        using var ui = new UiWindow();
        var chat = ui.Add<LinkImageText>("chat", 10, 100, 380, 60);
        chat.fontSize = 24;
        chat.color = Color.white;
        chat.raycastTarget = true;
        Sprite gem = Solid(new Color32(255, 0, 255, 255));
        // Has to be in place before the script sets the text, since the quad tag in it asks for a
        // picture.
        chat.funLoadSprite = (image, name, size) => image.sprite = gem;
        ui.Run("""
            local chat = Engine.GameObject.Find('chat'):GetComponent(Velstra.LinkImageText)
            chat:AddClickListener(function(target) Target = target end)
            chat.text = 'Hi <quad name=gem size=24 width=1 /> see <color=#00FF00><a href=shop:7>the shop</a></color>'
            """);
        ui.Frames(3);
        Texture2D shot = ui.Screenshot();

        HrefInfo link = Assert.Single(chat.hrefInfos);
        Rect box = Assert.Single(link.boxes);
        int thickness = UnderlineTexture.Thickness(24);
        // Link boxes count from the chat's corner at (10, 100), so that offset is added. The
        // sample lies just under the box, half a line thickness further down, at the middle of the
        // link.
        int midX = (int)(10 + box.x + box.width / 2), underY = (int)(100 + box.y) - thickness / 2 - 1;
        Assert.Equal(new Color32(0, 255, 0, 255), UiWindow.Pixel(shot, midX, underY));
        // A point clear of the line must be black, which shows that the green above is a thin
        // underline and not a filled area.
        Assert.Equal(new Color32(0, 0, 0, 255), UiWindow.Pixel(shot, midX, underY - thickness - 3));

        // the picture is drawn inside the text's first line, right of "Hi"
        RectTransform picture = chat.transform.GetChild(0).GetComponent<RectTransform>()!;
        Vector3 centre = picture.localPosition;
        Assert.Equal(new Color32(255, 0, 255, 255), UiWindow.Pixel(shot, (int)(10 + centre.x), (int)(100 + centre.y)));
        Assert.InRange(centre.y, box.yMin - 4, box.yMax + 4);
        Assert.True(centre.x < box.xMin);

        // The click lands in the middle of the link's box, and the listener receives the href
        // value without the tag around it.
        ui.Click(midX, 100 + box.y + box.height / 2);
        Assert.Equal("shop:7", ui.Lua["Target"]);
    }

    [WindowFact]
    public void A_saved_screenshot_equals_the_unsaved_capture_and_a_blurred_capture_varies_less()
    {
        using var ui = new UiWindow();
        using var folder = new TempFolder();
        var camera = new GameObject("SceneCamera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.orthographic = true;
        // Half the height is 120, so the view is 240 units high, and in a capture of 240 rows one
        // unit is one pixel.
        camera.orthographicSize = 120;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        // a checkerboard of 8-pixel squares in front of the camera
        Sprite white = Solid(new Color32(255, 255, 255, 255));
        // Squares 8 wide stand 16 apart in both directions, so a quarter of the view is white. The
        // 4 added to each position moves the centre so that the square starts on the grid.
        for (int x = -200; x < 200; x += 16)
        {
            for (int y = -120; y < 120; y += 16)
            {
                var square = new GameObject("square").AddComponent<SpriteRenderer>();
                square.sprite = white;
                square.transform.position = new Vector3(x + 4, y + 4, 0);
                // An 8 pixel sprite at 100 pixels per unit is 0.08 units wide; the factor 100
                // makes it 8.
                square.transform.localScale = new Vector3(100, 100, 1);
            }
        }
        ui.Frames(2);

        string file = folder.Combine("shot.png");
        // Both captures are taken at the end of the same frame, so a difference can only come from
        // saving and loading.
        var (plain, saved) = ui.AtFrameEnd(() =>
        {
            Texture2D capture = Util.GetScreenshotNotSave(400, 240).texture;
            Util.ScreenshotSave(400, 240, file);
            return (capture, File.Exists(file));
        });
        Assert.True(saved);
        // The size is arbitrary, because LoadImage resizes the texture to the picture. PNG is
        // lossless, so the pixels can be compared for equality.
        var loaded = new Texture2D(2, 2);
        Assert.True(loaded.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((400, 240), (loaded.width, loaded.height));
        Assert.Equal(plain.GetPixels32(), loaded.GetPixels32());

        Texture2D sharp = Util.GetCameraTexture(400, 240, "SceneCamera")!;
        var holder = ui.Add<Image>("blur", 0, 0, 10, 10);
        Util.CameraBlur(holder.transform, 400, 240);
        var blurred = (RenderTexture)Util._camera_material!.mainTexture!;
        // ReadPixels reads from the active render texture, so the blurred one is made active first
        // and released again afterwards.
        RenderTexture.active = blurred;
        var read = new Texture2D(blurred.width, blurred.height);
        read.ReadPixels(new Rect(0, 0, blurred.width, blurred.height), 0, 0);
        RenderTexture.active = null;
        // Blurring pulls pixels towards their mean, so the spread must fall to less than half.
        Assert.True(Variance(read) < Variance(sharp) / 2, $"blurred {Variance(read)}, sharp {Variance(sharp)}");
        // Releasing the material has to destroy the blurred texture with it.
        Util.ReleaseCameraMaterial();
        Assert.True(blurred == null);
    }

    /// <summary>
    /// Mean squared distance of the red channel from its average; red is enough for a grey scene.
    /// With a quarter of the pixels at 255 and the rest at 0, the mean is 63.75 and the variance
    /// about 12192.
    /// </summary>
    static double Variance(Texture2D texture)
    {
        Color32[] pixels = texture.GetPixels32();
        double mean = pixels.Average(p => (double)p.r);
        return pixels.Average(p => (p.r - mean) * (p.r - mean));
    }

    /// <summary>Takes a screenshot in its update, before the frame is drawn.</summary>
    sealed class UpdateCapture : ScriptBehaviour
    {
        public Texture2D? shot;

        /// <summary>Main thread, update phase.</summary>
        protected override void Update()
        {
            // Keeps the first capture only, so later frames do not replace the one the test
            // compares.
            if (shot is null) shot = Util.GetScreenshotNotSave(Screen.width, Screen.height).texture;
        }
    }

    [WindowFact]
    public void A_capture_taken_before_the_frame_is_drawn_sees_the_frame_and_the_frame_is_drawn_once()
    {
        using var ui = new UiWindow();
        // White at half alpha over black gives about 128. Drawing the frame twice over itself
        // would blend again to about 191, outside the range asserted below.
        Fill(ui, "half white", 0, 0, 200, 100, new Color(1, 1, 1, 0.5f));
        ui.Frames(2);
        var capture = new GameObject("capture").AddComponent<UpdateCapture>();
        // The capture's Update has to run in the frame that this screenshot shows, as no other
        // frame is requested after the component is added.
        Texture2D end = ui.Screenshot();
        Assert.NotNull(capture.shot);
        Color32 early = UiWindow.Pixel(capture.shot!, 100, 50), drawn = UiWindow.Pixel(end, 100, 50);
        Assert.InRange(early.r, 120, 135);
        Assert.Equal(early, drawn);
        Engine.Object.DestroyImmediate(capture.gameObject);
    }
}
