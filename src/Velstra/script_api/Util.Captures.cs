using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

public static partial class Util
{
    const string BlurShaderName = "_self/GaussianBlur2";

    /// <summary>The blur material of <see cref="CameraBlur"/>, its main texture the blurred view; null until the first blur.</summary>
    public static Material? _camera_material;

    /// <summary>The screen area (0, 0, width, height), clamped to the screen, as a sprite pivoted at its centre.</summary>
    public static Sprite GetScreenshotNotSave(int width, int height)
    {
        Texture2D texture = ReadScreen(width, height);
        return CentredSprite(texture);
    }

    /// <summary>The view of the camera on the object named <paramref name="camera_name"/>; null when there is none.</summary>
    public static Sprite? GetCameraCaptureNotSave(string camera_name, int width, int height) =>
        GameObject.Find(camera_name)?.GetComponent<Camera>() is { } camera ? GetCameraCaptureNotSave(camera, width, height) : null;

    /// <summary>Renders <paramref name="camera"/> once at width × height and returns the picture as a centred sprite.</summary>
    public static Sprite? GetCameraCaptureNotSave(Camera? camera, int width, int height)
    {
        if (!Engine.Object.IsAlive(camera)) return null;
        CheckCaptureSize(width, height);
        RenderTexture target = RenderTexture.GetTemporary(width, height, 0);
        try
        {
            Texture2D texture = RenderInto(camera!, target, width, height);
            return CentredSprite(texture);
        }
        finally { RenderTexture.ReleaseTemporary(target); }
    }

    /// <summary>Writes the screen area as a PNG to <paramref name="filename"/>, then calls and releases <paramref name="func"/>.</summary>
    public static void ScreenshotSave(int width, int height, string filename, LuaFunction? func = null)
    {
        Texture2D texture = ReadScreen(width, height);
        try { File.WriteAllBytes(filename, texture.EncodeToPNG()); }
        finally { Engine.Object.DestroyImmediate(texture); }
        if (func is null) return;
        using (func) func.Call();
    }

    /// <summary>
    /// Renders the camera on the object named <paramref name="camera_name"/> into a screen-sized target and returns
    /// its area (0, 0, width, height), clamped to the screen; null when there is no such camera.
    /// </summary>
    public static Texture2D? GetCameraTexture(int width, int height, string camera_name)
    {
        if (GameObject.Find(camera_name)?.GetComponent<Camera>() is not { } camera) return null;
        (width, height) = ClampToScreen(width, height);
        RenderTexture target = RenderTexture.GetTemporary(Screen.width, Screen.height, 8, RenderTextureFormat.ARGB32);
        try { return RenderInto(camera, target, width, height); }
        finally { RenderTexture.ReleaseTemporary(target); }
    }

    /// <summary>
    /// Shows a blurred copy of the camera's view on the image of <paramref name="transform"/>, sized width × height.
    /// The blur is made once and reused until <see cref="ReleaseCameraMaterial"/>.
    /// </summary>
    public static void CameraBlur(Transform? transform, int width, int height, string camera_name = "SceneCamera")
    {
        if (!Engine.Object.IsAlive(transform)) return;
        if (transform is RectTransform rt) rt.sizeDelta = new Vector2(width, height);
        Image? image = transform!.GetComponent<Image>();
        if (!Engine.Object.IsAlive(_camera_material) && !MakeBlurMaterial(camera_name)) return;
        if (image is null) return;
        image.material = _camera_material!;
        image.gameObject.SetActive(false);
        image.gameObject.SetActive(true);
    }

    /// <summary>Destroys the blur material and its blurred picture.</summary>
    public static void ReleaseCameraMaterial()
    {
        if (_camera_material is null) return;
        if (Engine.Object.IsAlive(_camera_material))
        {
            if (_camera_material.mainTexture is { } blurred) Engine.Object.DestroyImmediate(blurred);
            Engine.Object.DestroyImmediate(_camera_material);
        }
        _camera_material = null;
    }

    /// <summary>Copies <paramref name="picPath"/> to <paramref name="newPath"/> and writes it back there as PNG; the size arguments change nothing.</summary>
    public static void cutPicture(string picPath, string newPath, int width, int height)
    {
        File.Copy(picPath, newPath, overwrite: true);
        var texture = new Texture2D(2, 2);
        try
        {
            if (!texture.LoadImage(File.ReadAllBytes(newPath))) throw new InvalidDataException($"cutPicture: {newPath} is not a picture");
            File.WriteAllBytes(newPath, texture.EncodeToPNG());
        }
        finally { Engine.Object.DestroyImmediate(texture); }
    }

    static bool MakeBlurMaterial(string camera_name)
    {
        if (Shader.Find(BlurShaderName) is not { } shader)
        {
            Debug.LogError($"CameraBlur: shader \"{BlurShaderName}\" not found");
            return false;
        }
        Texture2D? source = GetCameraTexture(Screen.width, Screen.height, camera_name);
        if (source is null) return false;
        var material = new Material(shader) { name = "camera blur" };
        int w = Math.Max(1, source.width / 2), h = Math.Max(1, source.height / 2);
        RenderTexture current = RenderTexture.GetTemporary(w, h, 0);
        current.name = "blur texture";
        current.filterMode = FilterMode.Bilinear;
        try
        {
            Graphics.Blit(source, current);
            for (int i = 0; i < 3; i++)
            {
                material.SetFloat("_BlurSize", 1f + 0.1f * i);
                RenderTexture horizontal = RenderTexture.GetTemporary(w, h, 0);
                Graphics.Blit(current, horizontal, material, 0);
                RenderTexture.ReleaseTemporary(current);
                current = RenderTexture.GetTemporary(w, h, 0);
                Graphics.Blit(horizontal, current, material, 1);
                RenderTexture.ReleaseTemporary(horizontal);
            }
            // The result outlives the pool: it is kept in a target of its own, destroyed with the material.
            var blurred = new RenderTexture(w, h, 0) { name = "blur texture", filterMode = FilterMode.Bilinear };
            Graphics.Blit(current, blurred);
            material.mainTexture = blurred;
        }
        finally
        {
            RenderTexture.ReleaseTemporary(current);
            Engine.Object.DestroyImmediate(source);
        }
        _camera_material = material;
        return true;
    }

    static Texture2D RenderInto(Camera camera, RenderTexture target, int width, int height)
    {
        RenderTexture? previousTarget = camera.targetTexture;
        RenderTexture? previousActive = RenderTexture.active;
        try
        {
            camera.targetTexture = target;
            camera.Render();
            RenderTexture.active = target;
            var texture = new Texture2D(width, height, TextureFormat.RGB24, false);
            texture.ReadPixels(new Rect(0f, 0f, width, height), 0, 0);
            texture.Apply();
            return texture;
        }
        finally
        {
            camera.targetTexture = previousTarget;
            RenderTexture.active = previousActive;
        }
    }

    static Texture2D ReadScreen(int width, int height)
    {
        (width, height) = ClampToScreen(width, height);
        RenderTexture? previousActive = RenderTexture.active;
        try
        {
            RenderTexture.active = null;
            var texture = new Texture2D(width, height, TextureFormat.RGBA32, false);
            texture.ReadPixels(new Rect(0f, 0f, width, height), 0, 0);
            texture.Apply();
            return texture;
        }
        finally { RenderTexture.active = previousActive; }
    }

    static Sprite CentredSprite(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    /// <summary>A capture area larger than the screen is cut to it; a size of 0 or less is an error.</summary>
    static (int width, int height) ClampToScreen(int width, int height)
    {
        CheckCaptureSize(width, height);
        return (Math.Min(width, Screen.width), Math.Min(height, Screen.height));
    }

    static void CheckCaptureSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"capture size {width}x{height}: width and height must be above 0");
        int max = Texture.maxTextureSize;
        if (width > max || height > max) throw new ArgumentException($"capture size {width}x{height}: the device allows at most {max}x{max}");
    }
}
