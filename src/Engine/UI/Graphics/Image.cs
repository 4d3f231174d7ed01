/*
 * Turns a sprite and its drawing settings into a UI mesh, and answers layout and pointer queries
 * from that same sprite. Setters of what affects the look only store the value and mark the
 * graphic dirty; the canvas update later calls OnPopulateMesh, which gets a rectangle from
 * DrawRect and texture coordinates from OuterUV and InnerUV, then hands them to ImageMesh.
 * Drawing, layout and hit tests read the picture through overrideSprite, so they agree on which
 * sprite is shown. Sprite pixels become canvas units by division by pixelsPerUnitForSprite.
 */
namespace Engine;

/// <summary>
/// Draws a sprite: stretched (<see cref="Type.Simple"/>), nine-sliced by the sprite's border
/// (<see cref="Type.Sliced"/>; tiled images are drawn sliced), or partly, as a bar or a clock hand sweeps it
/// (<see cref="Type.Filled"/>). Without a sprite it draws its rectangle in its colour; with a sprite that has gone
/// missing (destroyed) it draws nothing.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    public enum OriginHorizontal { Left = 0, Right = 1 }

    public enum OriginVertical { Bottom = 0, Top = 1 }

    /// <summary>
    /// Numbered clockwise from the bottom-left corner; the switch in ImageMesh.Radial depends on
    /// these values.
    /// </summary>
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }

    /// <summary>
    /// Runs counter-clockwise from the bottom, unlike Origin180: Left is 3 here but 1 there, so a
    /// value cannot be carried from one method to the other.
    /// </summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    Sprite? _sprite;
    Sprite? _overrideSprite;
    Type _type;
    bool _preserveAspect;
    bool _fillCenter = true;
    FillMethod _fillMethod = FillMethod.Radial360;
    float _fillAmount = 1f;
    bool _fillClockwise = true;
    /// <summary>
    /// A plain int because its meaning depends on the fill method. Its range is not checked; the
    /// radial fills use just its lowest two bits.
    /// </summary>
    int _fillOrigin;
    float _pixelsPerUnitMultiplier = 1f;

    [SerializeField]
    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set (selectable sprite swaps).</summary>
    public Sprite? overrideSprite
    {
        // The fallback tests the reference only, so a destroyed override is still returned and
        // does not uncover the sprite beneath it.
        get => _overrideSprite ?? _sprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    [SerializeField]
    public Type type
    {
        get => _type;
        set { if (_type != value) { _type = value; SetVerticesDirty(); } }
    }

    [SerializeField]
    public bool preserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } }
    }

    [SerializeField]
    public bool fillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } }
    }

    [SerializeField]
    public FillMethod fillMethod
    {
        get => _fillMethod;
        set
        {
            if (_fillMethod == value) return;
            _fillMethod = value;
            // Origin numbers name different sides for different methods, so the old one is
            // dropped. Set the method first and the origin after it, or the origin is lost.
            _fillOrigin = 0;
            SetVerticesDirty();
        }
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    [SerializeField]
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            float v = Mathf.Clamp01(value);
            if (_fillAmount == v) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    [SerializeField]
    public bool fillClockwise
    {
        get => _fillClockwise;
        set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> value by method.</summary>
    [SerializeField]
    public int fillOrigin
    {
        get => _fillOrigin;
        set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } }
    }

    [SerializeField]
    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The floor of 0.01 stops this factor from making pixelsPerUnitForSprite, a divisor for
        // sizes and borders, zero or negative.
        set { _pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); }
    }

    /// <summary>Pointer hits count only where the sprite's alpha is at least this (0 accepts the whole rectangle).</summary>
    [SerializeField]
    public float alphaHitTestMinimumThreshold { get; set; }

    public bool hasBorder => overrideSprite is { } s && IsAlive(s) && s.border.sqrMagnitude > 0f;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnitForSprite
    {
        // A sprite with 200 pixels per unit on a canvas with a reference of 100 gives 2, so 64
        // sprite pixels cover 32 canvas units. Without a live sprite or a canvas, 100 stands in
        // for the missing number.
        get
        {
            float spritePpu = overrideSprite is { } s && IsAlive(s) ? s.pixelsPerUnit : 100f;
            float reference = canvas is { } c ? c.referencePixelsPerUnit : 100f;
            return spritePpu / reference * _pixelsPerUnitMultiplier;
        }
    }

    public override Texture2D? mainTexture => overrideSprite is { } s && IsAlive(s) ? s.texture : null;

    /// <summary>
    /// Nothing to gather ahead: the preferred sizes are worked out from the sprite whenever they
    /// are read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => 0f;

    public virtual float preferredWidth => PreferredSize(0);

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight => PreferredSize(1);

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    /// <summary>
    /// Axis 0 is width, 1 is height. Sliced and tiled images ask just for room for their two
    /// opposite borders, since the middle can stretch: borders of 10 and 10 pixels at 2 pixels per
    /// unit give 10. Other types ask for the whole sprite; without a live sprite the result is 0.
    /// </summary>
    float PreferredSize(int axis)
    {
        if (overrideSprite is not { } s || !IsAlive(s)) return 0f;
        if (_type is Type.Sliced or Type.Tiled)
            return (axis == 0 ? s.border.x + s.border.z : s.border.y + s.border.w) / pixelsPerUnitForSprite;
        return s.rect.size[axis] / pixelsPerUnitForSprite;
    }

    /// <summary>Main thread, event dispatch: with an alpha threshold, a hit counts only on sprite pixels at least that opaque.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (alphaHitTestMinimumThreshold <= 0f) return true;
        if (alphaHitTestMinimumThreshold > 1f) return false;
        if (overrideSprite is not { } s || !IsAlive(s)) return true;
        if (!UIScreenPoint.ToLocal(rectTransform, sp, eventCamera, out Vector2 local)) return false;
        Rect r = GetPixelAdjustedRect();
        // An empty rectangle has no point to hit, and leaving here keeps the divisions below from
        // dividing by zero.
        if (r.width <= 0f || r.height <= 0f) return false;
        float u = (local.x - r.x) / r.width, v = (local.y - r.y) / r.height;
        // Maps the point's fraction of the rectangle onto the sprite's area in its texture:
        // halfway across a sprite that starts at pixel 32 and is 64 wide gives pixel 64. The clamp
        // matters at the far edge, where a fraction of 1 can land one past the last column.
        int x = Math.Clamp((int)(s.rect.x + u * s.rect.width), 0, s.texture.width - 1);
        int y = Math.Clamp((int)(s.rect.y + v * s.rect.height), 0, s.texture.height - 1);
        // Pixels are four bytes each, stored row by row, with alpha last. At a threshold of 0.5 an
        // alpha of 128 passes and 127 does not.
        return s.texture.PixelBuffer[(y * s.texture.width + x) * 4 + 3] / 255f >= alphaHitTestMinimumThreshold;
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size at the canvas's reference pixels per unit.</summary>
    public override void SetNativeSize()
    {
        if (overrideSprite is not { } s || !IsAlive(s)) return;
        RectTransform rt = rectTransform;
        // The anchors are brought together first so that sizeDelta is the size itself and not an
        // addition to a stretched span.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / pixelsPerUnitForSprite, s.rect.height / pixelsPerUnitForSprite);
        SetAllDirty();
    }

    /// <summary>Main thread, canvas update: builds the image's mesh for its type.</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Sprite? s = overrideSprite;
        // The mesh was cleared already, so leaving here shows nothing. A null sprite goes on and
        // gets a plain rectangle with the full 0 to 1 texture range.
        if (s is not null && !IsAlive(s)) return;
        Rect r = DrawRect(s);
        Vector4 outer = s is null ? new Vector4(0f, 0f, 1f, 1f) : OuterUV(s);
        switch (_type)
        {
            case Type.Filled:
                ImageMesh.Filled(vh, r, outer, color, _fillMethod, _fillAmount, _fillOrigin, _fillClockwise);
                break;
            // Without a border there is nothing to slice, so such a sprite falls through to the
            // plain quad.
            case Type.Sliced or Type.Tiled when s is not null && hasBorder:
                Vector4 border = s.border / pixelsPerUnitForSprite;
                ImageMesh.Sliced(vh, r, outer, InnerUV(s), border, color, _fillCenter);
                break;
            default:
                ImageMesh.Quad(vh, r.min, r.max, new Vector2(outer.x, outer.y), new Vector2(outer.z, outer.w), color);
                break;
        }
    }

    /// <summary>
    /// Shrinks the rectangle to the sprite's proportions when asked to. A 200 by 100 sprite in a
    /// 100 by 100 rectangle becomes 100 by 50, and the 50 units left over are split by the pivot:
    /// 0.5 centres it, 0 keeps it at the bottom.
    /// </summary>
    Rect DrawRect(Sprite? s)
    {
        Rect r = GetPixelAdjustedRect();
        if (!_preserveAspect || s is null || s.rect.height <= 0f || _type == Type.Sliced) return r;
        float spriteRatio = s.rect.width / s.rect.height, rectRatio = r.width / r.height;
        Vector2 pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            // The shift needs the old height, so it must come before the height is overwritten.
            r.y += (r.height - h) * pivot.y;
            r.height = h;
        }
        else
        {
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.x;
            r.width = w;
        }
        return r;
    }

    /// <summary>
    /// Packs the sprite's area as left, bottom, right, top fractions of the texture: pixels 64 to
    /// 128 of 256 give 0.25 to 0.5.
    /// </summary>
    static Vector4 OuterUV(Sprite s)
    {
        float w = s.texture.width, h = s.texture.height;
        return new Vector4(s.rect.xMin / w, s.rect.yMin / h, s.rect.xMax / w, s.rect.yMax / h);
    }

    /// <summary>
    /// The same packing, moved inwards by the border, whose x, y, z and w are left, bottom, right
    /// and top in pixels.
    /// </summary>
    static Vector4 InnerUV(Sprite s)
    {
        float w = s.texture.width, h = s.texture.height;
        Vector4 b = s.border;
        return new Vector4((s.rect.xMin + b.x) / w, (s.rect.yMin + b.y) / h, (s.rect.xMax - b.z) / w, (s.rect.yMax - b.w) / h);
    }
}
