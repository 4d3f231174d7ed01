namespace Engine;

/// <summary>
/// Draws a string. The font is a font asset or an installed family (<see cref="Font.CreateDynamicFontFromOSFont"/>);
/// with neither, the installed default. Characters missing from the font come from an installed font that has
/// them, so Chinese always renders. The mesh has four vertices per character of <see cref="text"/> (see
/// <see cref="TextGenerator"/>); with <see cref="supportRichText"/> the tags stay in the mesh as empty quads.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    string _text = "";
    Font? _font;
    int _fontSize = 14;
    FontStyle _fontStyle;
    float _lineSpacing = 1f;
    bool _richText = true;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    TextGenerator? _generator;
    TextGenerator? _layoutGenerator;

    /// <summary>
    /// Null or empty clears the text (marking only the vertices dirty, and only when there was text); any other
    /// new value marks vertices and layout dirty; the same value changes nothing.
    /// </summary>
    [SerializeField]
    public virtual string text
    {
        get => _text;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (_text.Length == 0) return;
                _text = "";
                SetVerticesDirty();
                return;
            }
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    [SerializeField]
    public Font? font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            SetAllDirty();
        }
    }

    [SerializeField]
    public int fontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, value);
    }

    [SerializeField]
    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Change(ref _fontStyle, value);
    }

    /// <summary>Line height as a multiple of the font's line height.</summary>
    [SerializeField]
    public float lineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, value);
    }

    [SerializeField]
    public bool supportRichText
    {
        get => _richText;
        set => Change(ref _richText, value);
    }

    [SerializeField]
    public TextAnchor alignment
    {
        get => _alignment;
        set => Change(ref _alignment, value);
    }

    [SerializeField]
    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set => Change(ref _horizontalOverflow, value);
    }

    [SerializeField]
    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set => Change(ref _verticalOverflow, value);
    }

    /// <summary>The stored text itself, for subclasses that build the mesh of a text derived from it.</summary>
    protected string m_Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The generator of the shown mesh: its characters and lines describe the last rebuild.</summary>
    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator();

    /// <summary>A second generator used for measuring, so measuring never disturbs the shown mesh's data.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    public override Texture2D? mainTexture => GlyphAtlas.shared.texture;

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => 0f;

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public virtual float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(_text, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    /// <summary>Height of the text wrapped at the rectangle's current width, in canvas units.</summary>
    public virtual float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(rectTransform.rect.width, 0f))) / pixelsPerUnit;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = _font,
        color = color,
        fontSize = _fontSize,
        lineSpacing = _lineSpacing,
        richText = _richText,
        scaleFactor = pixelsPerUnit,
        fontStyle = _fontStyle,
        textAnchor = _alignment,
        horizontalOverflow = _horizontalOverflow,
        verticalOverflow = _verticalOverflow,
        generationExtents = extents * pixelsPerUnit,
        pivot = IsAttached && transform is RectTransform rt ? rt.pivot : new Vector2(0.5f, 0.5f),
    };

    /// <summary>The point of a rectangle the alignment refers to, as a fraction of its size (0, 0 bottom-left).</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) => new((int)anchor % 3 * 0.5f, 1f - (int)anchor / 3 * 0.5f);

    /// <summary>Main thread, canvas update: lays the text out in the rectangle and copies the generator's quads in.</summary>
    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        TextGenerator generator = cachedTextGenerator;
        Vector2 size = rectTransform.rect.size;
        generator.PopulateWithErrors(_text, GetGenerationSettings(size), gameObject);
        float unitsPerPixel = 1f / pixelsPerUnit;
        ReadOnlySpan<UIVertex> verts = generator.VertexSpan;
        for (int i = 0; i + 3 < verts.Length; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                UIVertex v = verts[i + k];
                v.position = new Vector3(v.position.x * unitsPerPixel, v.position.y * unitsPerPixel, v.position.z);
                toFill.AddVert(v);
            }
            toFill.AddTriangle(i, i + 1, i + 2);
            toFill.AddTriangle(i + 2, i + 3, i);
        }
    }

    /// <summary>Main thread: the text starts to draw and follows atlas rebuilds.</summary>
    protected override void OnEnable()
    {
        GlyphAtlas.textureRebuilt += OnAtlasRebuilt;
        base.OnEnable();
    }

    /// <summary>Main thread: the text stops drawing.</summary>
    protected override void OnDisable()
    {
        GlyphAtlas.textureRebuilt -= OnAtlasRebuilt;
        base.OnDisable();
    }

    void OnAtlasRebuilt()
    {
        _generator?.Invalidate();
        SetAllDirty();
    }

    void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
