namespace Engine;

/// <summary>Draws a texture (or white) stretched over its rectangle, showing the part <see cref="uvRect"/> selects.</summary>
public class RawImage : MaskableGraphic
{
    Texture2D? _texture;
    Rect _uvRect = new(0f, 0f, 1f, 1f);

    [SerializeField]
    public Texture2D? texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The texture area shown, in texture coordinates (0 to 1).</summary>
    [SerializeField]
    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D? mainTexture => _texture is not null && IsAlive(_texture) ? _texture : null;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public override void SetNativeSize()
    {
        if (mainTexture is not { } t) return;
        RectTransform rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(t.width * _uvRect.width, t.height * _uvRect.height);
    }

    /// <summary>Main thread, canvas update: one quad over the rectangle.</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_texture is not null && !IsAlive(_texture)) return;
        Rect r = GetPixelAdjustedRect();
        ImageMesh.Quad(vh, r.min, r.max, _uvRect.min, _uvRect.max, color);
    }
}
