using Engine;

namespace Velstra;

/// <summary>
/// Makes the text on its object an underlined button: one underline per line, rebuilt when the character count
/// changes; pressing dims the underlines to 70 % alpha, releasing restores their colour.
/// </summary>
public class MultipleLinkButton : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler
{
    const float PressedAlpha = 0.7f;

    Text? _text;
    int _curCharacterCount;
    readonly List<Image> _lines = new();
    readonly List<Color32> _lineColors = new();
    Action? _clickEvent;
    bool _isInitUnderline;

    /// <summary>Called on a click of the button.</summary>
    public Action? ClickEvent
    {
        get => _clickEvent;
        set => _clickEvent = value;
    }

    /// <summary>Main thread, start phase: the text on the object becomes a button.</summary>
    protected override void Start()
    {
        _text = GetComponent<Text>();
        Button button = GetComponent<Button>() ?? gameObject.AddComponent<Button>();
        button.onClick.AddListener(() => _clickEvent?.Invoke());
    }

    /// <summary>Main thread, update phase: the underlines follow the text's first layout and later changes of its length.</summary>
    protected override void Update()
    {
        if (!IsAlive(_text)) return;
        TextGenerator generator = _text!.cachedTextGenerator;
        if (!_isInitUnderline)
        {
            if (generator.lineCount == 0) return;
            _isInitUnderline = true;
        }
        else if (generator.characterCount == _curCharacterCount) return;
        _curCharacterCount = generator.characterCount;
        Rebuild(generator);
    }

    void Rebuild(TextGenerator generator)
    {
        var underlines = new List<UnderlineProperty>();
        float unitsPerPixel = 1f / _text!.pixelsPerUnit;
        IList<UICharInfo> chars = generator.characters;
        foreach (UILineInfo line in generator.lines)
        {
            if (line.startCharIdx >= chars.Count) continue;
            Vector2 cursor = chars[line.startCharIdx].cursorPos;
            underlines.Add(new UnderlineProperty
            {
                _color = _text.color,
                _height = UnderlineTexture.Thickness(_text.fontSize),
                _width = GetWidth(chars, line.startCharIdx) * unitsPerPixel,
                _position = new Vector3(cursor.x, cursor.y - line.height, 0f) * unitsPerPixel,
                _privot = UnderlineTexture.Pivot(_text.alignment),
            });
        }
        DestroyLines();
        TextAnchor alignment = _text.alignment;
        for (int i = 0; i < underlines.Count; i++)
        {
            UnderlineProperty u = underlines[i];
            int width = (int)u._width, height = (int)u._height;
            if (width <= 0 || height <= 0) continue;
            Image image = UnderlineTexture.Add(transform, "underline" + i, width, height, u._color, u._privot);
            float x = (UnderlineTexture.IsCentre(alignment) ? 0f : u._position.x) + (UnderlineTexture.IsRight(alignment) ? u._width : 0f);
            image.rectTransform.anchoredPosition = new Vector2(x, u._position.y);
            _lines.Add(image);
            _lineColors.Add(u._color);
        }
    }

    /// <summary>From the cursor of character <paramref name="i"/> to the last character before the next line starts.</summary>
    static float GetWidth(IList<UICharInfo> chars, int i)
    {
        float startX = chars[i].cursorPos.x;
        float width = 0f;
        for (; i < chars.Count - 1; i++)
        {
            if (chars[i].cursorPos.x > chars[i + 1].cursorPos.x) return chars[i].cursorPos.x - startX;
            if (i + 1 == chars.Count - 1) width = chars[i + 1].cursorPos.x - startX;
        }
        return width;
    }

    /// <summary>Main thread, event dispatch: the underlines dim while pressed.</summary>
    public void OnPointerDown(PointerEventData eventData) => Tint(PressedAlpha);

    /// <summary>Main thread, event dispatch: the underlines take their own colour back.</summary>
    public void OnPointerUp(PointerEventData eventData) => Tint(1f);

    void Tint(float alphaFactor)
    {
        for (int i = 0; i < _lines.Count; i++)
        {
            if (!IsAlive(_lines[i]) || _lines[i].sprite?.texture is not { } texture) continue;
            Color32 c = _lineColors[i];
            c.a = (byte)MathF.Round(c.a * alphaFactor);
            UnderlineTexture.Fill(texture, c);
        }
    }

    // Only the underlines made here go: icons and other children of the button stay.
    void DestroyLines()
    {
        foreach (Image line in _lines) UnderlineTexture.Destroy(line);
        _lines.Clear();
        _lineColors.Clear();
    }

    /// <summary>Main thread: the underlines and their textures go with the button.</summary>
    protected override void OnDestroy()
    {
        DestroyLines();
        _clickEvent = null;
    }
}
