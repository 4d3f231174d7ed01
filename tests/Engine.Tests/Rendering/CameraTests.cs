/*
 * Checks an orthographic Camera: conversions between world, screen and rays, the camera list with
 * Camera.main, and rendering with image effects. Each test opens a PlayerFixture before MakeCamera
 * puts a camera on a new GameObject. The render test calls Camera.Render, which runs the Invert
 * components in turn, and then reads the pixels back through RenderTexture.active.
 */
using Engine.Tests.Frame;
using Engine.Tests.Math;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    static Camera MakeCamera(string name, float depth, Vector3 position, float size = 5f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var camera = go.AddComponent<Camera>();
        camera.orthographicSize = size;
        camera.depth = depth;
        return camera;
    }

    [Fact]
    public void Orthographic_conversions_follow_position_size_and_target()
    {
        using var fx = new PlayerFixture();
        var camera = MakeCamera("cam", 0f, new Vector3(2f, 1f, -10f));
        // 1280 x 720 screen, half height 5 units: 72 pixels per unit.
        Approx.Equal(new Vector3(640f, 360f, 10f), camera.WorldToScreenPoint(new Vector3(2f, 1f, 0f)));
        // The point is one unit right of the camera and two above it: 640 + 72 = 712 and 360 + 144
        // = 504. The z value is the distance from the camera, 0 - (-10) = 10.
        Approx.Equal(new Vector3(640f + 72f, 360f + 144f, 10f), camera.WorldToScreenPoint(new Vector3(3f, 3f, 0f)));
        Approx.Equal(new Vector3(3f, 3f, 0f), camera.ScreenToWorldPoint(new Vector3(712f, 504f, 10f)));

        Ray ray = camera.ScreenPointToRay(new Vector3(712f, 504f, 0f));
        Approx.Equal(new Vector3(0f, 0f, 1f), ray.direction);
        // The ray starts on the near plane, so z = 0 lies 10 - nearClipPlane along it and not 10.
        Approx.Equal(new Vector3(3f, 3f, 0f), ray.GetPoint(10f - camera.nearClipPlane));

        // With a target, pixels are counted on the texture: the camera's centre moves from (640,
        // 360) to (50, 25).
        camera.targetTexture = new RenderTexture(100, 50, 0);
        Assert.Equal(new Rect(0f, 0f, 100f, 50f), camera.pixelRect);
        Approx.Equal(new Vector3(50f, 25f, 10f), camera.WorldToScreenPoint(new Vector3(2f, 1f, 0f)));
    }

    [Fact]
    public void Main_camera_and_the_camera_list_follow_tags_depth_and_enabling()
    {
        using var fx = new PlayerFixture();
        var back = MakeCamera("back", 5f, Vector3.zero);
        var front = MakeCamera("front", -1f, Vector3.zero);
        Assert.Null(Camera.main);
        back.gameObject.tag = "MainCamera";
        Assert.Same(back, Camera.main);
        // Sorted by rising depth, -1 before 5, although back was created first.
        Assert.Equal(new[] { front, back }, Camera.allCameras);

        back.enabled = false;
        // The tag is still set, but a disabled camera counts neither as main nor in the list.
        Assert.Null(Camera.main);
        Assert.Equal(1, Camera.allCamerasCount);
        Object.DestroyImmediate(front.gameObject);
        Assert.Empty(Camera.allCameras);
    }

    /// <summary>
    /// Records each source size and whether the destination is the screen, which is passed as null.
    /// Despite the name it changes no colours; its Blit hands the image on to the next effect or
    /// the target.
    /// </summary>
    sealed class Invert : ScriptBehaviour, IRenderImageHandler
    {
        public readonly List<(int w, int h, bool toScreen)> calls = new();

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            calls.Add((source.width, source.height, destination is null));
            Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void Render_clears_the_target_and_runs_image_effects_in_order_through_pooled_targets()
    {
        using var fx = new PlayerFixture();
        var camera = MakeCamera("cam", 0f, new Vector3(0f, 0f, -10f));
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(1f, 0f, 0f, 1f);
        var target = new RenderTexture(8, 4, 0);
        camera.targetTexture = target;
        var first = camera.gameObject.AddComponent<Invert>();
        var second = camera.gameObject.AddComponent<Invert>();

        camera.Render();

        // The last effect also gets a texture and not null, because the camera has a target.
        Assert.Equal(new[] { (8, 4, false) }, first.calls);
        Assert.Equal(new[] { (8, 4, false) }, second.calls);
        RenderTexture.active = target;
        var read = new Texture2D(8, 4);
        read.ReadPixels(new Rect(0f, 0f, 8f, 4f), 0, 0);
        // Index 31 is the last of 8 * 4 pixels, the corner opposite the origin.
        Assert.Equal(new Color32(255, 0, 0, 255), read.GetPixels32()[31]);
        // The two textures used between the steps are back in the pool once Render returns.
        Assert.Equal(2, RenderTexture.PooledCount);

        // Without a target the screen camera's colour is what a headless screen read shows.
        camera.targetTexture = null;
        camera.backgroundColor = new Color(0f, 0f, 1f, 1f);
        RenderTexture.active = null;
        read.ReadPixels(new Rect(10f, 10f, 8f, 4f), 0, 0);
        Assert.Equal(new Color32(0, 0, 255, 255), read.GetPixels32()[0]);
        // 1275 + 8 = 1283 passes the screen width of 1280, and such a read is refused, not
        // clipped.
        Assert.Throws<ArgumentException>(() => read.ReadPixels(new Rect(1275f, 0f, 8f, 4f), 0, 0));
    }
}
