using Engine;

namespace Velstra;

/// <summary>Underline pictures: a texture of one colour, shown as a sprite; both are destroyed together.</summary>
internal static class UnderlineTexture
{
    public static Sprite Create(int width, int height, Color32 color)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false) { name = "underline" };
        Fill(texture, color);
        return Sprite.Create(texture, new Rect(0f, 0f, width, height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>An underline object under <paramref name="parent"/> on its layer, at its picture's size, not hit by raycasts.</summary>
    public static Image Add(Transform parent, string name, int width, int height, Color32 color, Vector2 pivot)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.pivot = pivot;
        var image = go.AddComponent<Image>();
        image.raycastTarget = false;
        image.sprite = Create(width, height, color);
        image.SetNativeSize();
        return image;
    }

    public static void Fill(Texture2D texture, Color32 color)
    {
        var pixels = new Color32[texture.width * texture.height];
        Array.Fill(pixels, color);
        texture.SetPixels32(pixels);
        texture.Apply();
    }

    /// <summary>Destroys the underline's object, sprite and texture.</summary>
    public static void Destroy(Image? image)
    {
        if (!Engine.Object.IsAlive(image)) return;
        if (image!.sprite is { } sprite)
        {
            Engine.Object.Destroy(sprite.texture);
            Engine.Object.Destroy(sprite);
        }
        Engine.Object.Destroy(image.gameObject);
    }

    /// <summary>The underline pivot for a text alignment: left, centre or right; top, middle or bottom.</summary>
    public static Vector2 Pivot(TextAnchor alignment) => alignment switch
    {
        TextAnchor.UpperLeft => new Vector2(0f, 1f),
        TextAnchor.UpperCenter => new Vector2(0.5f, 1f),
        TextAnchor.UpperRight => new Vector2(1f, 1f),
        TextAnchor.MiddleLeft => new Vector2(0f, 0.5f),
        TextAnchor.MiddleCenter => new Vector2(0.5f, 0.5f),
        TextAnchor.MiddleRight => new Vector2(1f, 0.5f),
        TextAnchor.LowerLeft => new Vector2(0f, 0f),
        TextAnchor.LowerCenter => new Vector2(0.5f, 0f),
        TextAnchor.LowerRight => new Vector2(1f, 0f),
        _ => new Vector2(0f, 0f),
    };

    public static int Thickness(int fontSize) => fontSize >= 10 ? fontSize / 10 : 1;

    public static bool IsCentre(TextAnchor a) => a is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter;

    public static bool IsRight(TextAnchor a) => a is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight;
}
