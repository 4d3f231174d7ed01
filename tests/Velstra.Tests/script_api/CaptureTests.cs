/*
 * Checks the screen capture and camera blur calls that scripts reach through Velstra.Util. Each
 * test runs a Lua snippet that stores its results in globals, then reads them back through the UI
 * world and compares them with the screen size or the live objects. The blur material is held in a
 * static field, so it has to be released after each test.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.script_api;

[Collection(ProcessStateCollection.Name)]
public sealed class CaptureTests : IDisposable
{
    readonly UiLuaWorld _ui = new();

    public void Dispose()
    {
        // The blur test has already released the material by now and the capture test never makes
        // one, so releasing must also work with nothing to release.
        Util.ReleaseCameraMaterial();
        _ui.Dispose();
    }

    [Fact]
    public void A_capture_larger_than_the_screen_is_cut_to_it_and_bad_sizes_are_clear_script_errors()
    {
        // The width of 5000 is cut to the screen while the height of 100 stays. A size of 0 or
        // 9000 raises an error that pcall turns into false and a message, but an unknown camera
        // name gives nil without an error.
        _ui.Run("""
            local shot = Velstra.Util.GetScreenshotNotSave(5000, 100)
            Size = shot.texture.width .. 'x' .. shot.texture.height
            ZeroOk, ZeroError = pcall(Velstra.Util.GetScreenshotNotSave, 0, 10)
            HugeOk, HugeError = pcall(Velstra.Util.GetScreenshotNotSave, 9000, 10)
            NoCamera = Velstra.Util.GetCameraCaptureNotSave('nobody', 10, 10) == nil
            """);
        Assert.Equal($"{Screen.width}x100", _ui["Size"]);
        Assert.Equal(false, _ui["ZeroOk"]);
        Assert.Contains("must be above 0", (string)_ui["ZeroError"]!);
        Assert.Equal(false, _ui["HugeOk"]);
        Assert.Contains($"at most {Texture.maxTextureSize}", (string)_ui["HugeError"]!);
        Assert.Equal(true, _ui["NoCamera"]);
    }

    [Fact]
    public void The_camera_blur_is_made_once_shown_on_the_image_and_gone_after_release()
    {
        var camera = new GameObject("SceneCamera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.red;
        var image = _ui.Add<Image>("blur", 0, 0, 10, 10);
        _ui.Run("""
            local t = Engine.GameObject.Find('blur').transform
            Velstra.Util.CameraBlur(t, 320, 180)
            First = Velstra.Util._camera_material
            Velstra.Util.CameraBlur(t, 320, 180)
            Same = Velstra.Util._camera_material == First
            """);
        Assert.Equal(true, _ui["Same"]);
        Material blur = Util._camera_material!;
        Assert.Same(blur, image.material);
        // The image takes the size passed in, 320 by 180, while the blurred texture is half the
        // screen whatever that size is.
        Assert.Equal(new Vector2(320, 180), image.rectTransform.sizeDelta);
        var blurred = (RenderTexture)blur.mainTexture!;
        Assert.Equal((Screen.width / 2, Screen.height / 2), (blurred.width, blurred.height));

        Util.ReleaseCameraMaterial();
        // Both variables still hold references, so these comparisons are true only because the
        // engine treats a destroyed object as equal to null.
        Assert.True(blur == null && blurred == null);
        Assert.Null(Util._camera_material);
        Engine.Object.DestroyImmediate(camera.gameObject);
    }
}
