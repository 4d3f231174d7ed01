/*
 * Turns marked-up text into output text plus side data, in a fixed order. Marking the vertices
 * dirty strips the link tags, records the links' vertex ranges and readies pooled pictures. The
 * mesh build then places those pictures and turns the ranges into boxes, from which the next
 * update makes underlines and against which clicks are tested. Vertex indices count four vertices
 * per character of the output text, so the ranges and the mesh must come from the same string.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Velstra;

/// <summary>
/// A text with inline pictures (&lt;quad name=… size=… width=… /&gt;, filled by a script loader) and links
/// (&lt;a href=target&gt;text&lt;/a&gt;, shown as their text with an underline; a click raises <see cref="onHrefClick"/>).
/// </summary>
public partial class LinkImageText : Text, IPointerClickHandler
{
    public delegate void LoadSpriteDelegate(Image image, string name, float size);

    public sealed class HrefClickEvent : UIEvent<string>;

    /// <summary>
    /// Shared by all instances: GetOutputText clears, fills and reads it within one call, so
    /// nothing may be kept in it between calls, and calls must not overlap.
    /// </summary>
    static readonly StringBuilder s_TextBuilder = new();

    /// <summary>
    /// Attributes must stand in this order with single spaces and a space before the slash. Sizes
    /// such as 20, .5 or 50% match; "5." does not. The width must be present but is not read here.
    /// </summary>
    [GeneratedRegex("<quad name=(.+?) size=(\\d*\\.?\\d+%?) width=(\\d*\\.?\\d+%?) />", RegexOptions.Singleline)]
    private static partial Regex ImageRegex();

    /// <summary>
    /// The target ends at whitespace or "&gt;", and the link text runs to the nearest closing tag,
    /// across line breaks if need be.
    /// </summary>
    [GeneratedRegex("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline)]
    private static partial Regex HrefRegex();

    string m_OutputText = "";
    readonly List<Image> m_ImagesPool = new();
    /// <summary>
    /// Last vertex of each picture tag's first character; entry i belongs to image i of the pool.
    /// UpdateQuadImage fills it and PlacePictures empties it.
    /// </summary>
    readonly List<int> m_ImagesVertexIndex = new();
    readonly List<HrefInfo> m_HrefInfos = new();
    readonly List<Image> _lines = new();
    /// <summary>
    /// Set by the mesh build and consumed by Update, so underline objects are made and destroyed
    /// outside the mesh build.
    /// </summary>
    bool is_update_line;
    Transform? _obj;

    /// <summary>Kept for the scripts; the component does not use it.</summary>
    public Color c = Color.blue;

    /// <summary>Gives a picture image its sprite: called with (image, picture name, size).</summary>
    public LoadSpriteDelegate? funLoadSprite;

    public HrefClickEvent onHrefClick { get; } = new();

    /// <summary>The rendered text: the markup with the link tags taken out.</summary>
    public string outputText => m_OutputText;

    /// <summary>Links of the last rebuild.</summary>
    public IReadOnlyList<HrefInfo> hrefInfos => m_HrefInfos;

    /// <summary>Each call adds one more listener called with the link target.</summary>
    public void AddClickListener(Action<string>? func)
    {
        if (func is not null) onHrefClick.AddListener(func);
    }

    /// <summary>
    /// Replaces the previous loader; null turns loading off. It starts no rebuild, so the loader is
    /// first used at the next UpdateQuadImage.
    /// </summary>
    public void AddLoadSpriteFun(LoadSpriteDelegate? func) => funLoadSprite = func;

    /// <summary>An object kept level with the first line.</summary>
    public void SetObj(Transform? t) => _obj = t;

    /// <summary>Always 0: nothing measures the first line.</summary>
    public float GetFirstLineHeight() => 0f;

    /// <summary>Main thread: the text must be rebuilt; the output text and the pictures follow at once.</summary>
    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        // An inactive text keeps its previous output text, links and pictures.
        if (IsActive()) UpdateQuadImage();
    }

    /// <summary>
    /// Measures the output text, since the raw markup would count the link tags. Unless overflow is
    /// allowed, the result is capped at the current width: measured 300 in a 200 wide rectangle
    /// gives 200, measured 120 gives 120.
    /// </summary>
    public override float preferredWidth
    {
        get
        {
            float width = cachedTextGeneratorForLayout.GetPreferredWidth(m_OutputText, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;
            float current = rectTransform.rect.width;
            return current <= width && horizontalOverflow != HorizontalWrapMode.Overflow ? current : width;
        }
    }

    public override float preferredHeight
    {
        get
        {
            float current = rectTransform.rect.height;
            // Wraps at the rectangle's present width, so the width must be settled before this
            // height means anything.
            float height = cachedTextGeneratorForLayout.GetPreferredHeight(m_OutputText,
                GetGenerationSettings(new Vector2(rectTransform.rect.width, 0f))) / pixelsPerUnit;
            return current <= height && verticalOverflow != VerticalWrapMode.Overflow ? current : height;
        }
    }

    void UpdateQuadImage()
    {
        m_OutputText = GetOutputText(text);
        m_ImagesVertexIndex.Clear();
        foreach (Match match in ImageRegex().Matches(m_OutputText))
        {
            // A tag at character 5 owns vertices 20 to 23, so 23 is stored.
            m_ImagesVertexIndex.Add(match.Index * 4 + 3);
            m_ImagesPool.RemoveAll(static image => !IsAlive(image));
            // Adopting pictures that already exist under the text comes before creating new ones,
            // so they are reused.
            if (m_ImagesPool.Count == 0) CollectChildImages();
            if (m_ImagesVertexIndex.Count > m_ImagesPool.Count) m_ImagesPool.Add(CreatePictureImage());
            string name = match.Groups[1].Value;
            // Falls back to the font size when the number cannot be parsed.
            float size = QuadTag.ParseNumber(match.Groups[2].ValueSpan, fontSize) ?? fontSize;
            Image image = m_ImagesPool[m_ImagesVertexIndex.Count - 1];
            if (image.sprite is null) funLoadSprite?.Invoke(image, name, size);
            image.rectTransform.sizeDelta = new Vector2(size, size);
            image.enabled = true;
        }
        // Surplus pictures are hidden but stay pooled for a later text with more tags.
        for (int i = m_ImagesVertexIndex.Count; i < m_ImagesPool.Count; i++)
            if (IsAlive(m_ImagesPool[i])) m_ImagesPool[i].enabled = false;
    }

    void CollectChildImages()
    {
        // Underlines are left out because DestroyUnderlines would destroy them while the pool
        // still used them as pictures.
        foreach (Image image in GetComponentsInChildren<Image>())
            if (!ReferenceEquals(image.gameObject, gameObject) && !_lines.Contains(image)) m_ImagesPool.Add(image);
    }

    Image CreatePictureImage()
    {
        var go = new GameObject("Image") { layer = gameObject.layer };
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.raycastTarget = false;
        Transform t = go.transform;
        t.SetParent(transform, false);
        t.localPosition = Vector3.zero;
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        return image;
    }

    /// <summary>The markup with each link replaced by its text; records the links' vertex ranges and targets.</summary>
    string GetOutputText(string markup)
    {
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        int indexText = 0;
        foreach (Match match in HrefRegex().Matches(markup))
        {
            s_TextBuilder.Append(markup, indexText, match.Index - indexText);
            Group linkText = match.Groups[2];
            // The range is taken before the link text is appended. For "ab" followed by a link
            // reading "cd", the builder holds 2 characters, giving vertices 8 to 15.
            m_HrefInfos.Add(new HrefInfo
            {
                startIndex = s_TextBuilder.Length * 4,
                endIndex = (s_TextBuilder.Length + linkText.Length) * 4 - 1,
                name = match.Groups[1].Value,
            });
            s_TextBuilder.Append(linkText.ValueSpan);
            indexText = match.Index + match.Length;
        }
        s_TextBuilder.Append(markup, indexText, markup.Length - indexText);
        return s_TextBuilder.ToString();
    }

    /// <summary>Main thread, canvas update: the output text's mesh; pictures are placed on their tags and the links measured.</summary>
    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        string markup = m_Text;
        // The base class builds its mesh from m_Text, so the output text stands in for it during
        // the call. The finally block restores the markup even on an exception; otherwise the next
        // rebuild would find no links.
        m_Text = m_OutputText;
        try { base.OnPopulateMesh(toFill); }
        finally { m_Text = markup; }

        int count = toFill.currentVertCount;
        UIVertex vert = default;
        if (count > 0 && IsAlive(_obj))
        {
            toFill.PopulateUIVertex(ref vert, 0);
            // The height is capped at 0: a first vertex at y -10 gives -6, one at -2 gives 0.
            _obj!.localPosition = new Vector3(_obj.localPosition.x, MathF.Min(vert.position.y + 4f, 0f), 0f);
        }
        PlacePictures(toFill, count);
        MeasureLinks(toFill, count);
        is_update_line = true;
    }

    void PlacePictures(VertexHelper toFill, int count)
    {
        UIVertex vert = default;
        float lineHeight = fontSize * lineSpacing;
        for (int i = 0; i < m_ImagesVertexIndex.Count && i < m_ImagesPool.Count; i++)
        {
            int v = m_ImagesVertexIndex[i];
            // A tag beyond the generated vertices leaves its picture where it was.
            if (v >= count || !IsAlive(m_ImagesPool[i])) continue;
            RectTransform rt = m_ImagesPool[i].rectTransform;
            Vector2 size = rt.sizeDelta;
            toFill.PopulateUIVertex(ref vert, v);
            Vector3 p = vert.position;
            // The vertex gives the picture's left edge, so half its width is added. With size 20,
            // line height 30 and the vertex at y -40, the centre lands at -20 for upper, -25 for
            // middle and -30 for lower alignment.
            rt.localPosition = alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => new Vector3(p.x + size.x / 2f, p.y - size.y / 2f + lineHeight, 0f),
                TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => new Vector3(p.x + size.x / 2f, p.y + lineHeight / 2f, 0f),
                _ => new Vector3(p.x + size.x / 2f, p.y + size.y / 2f, 0f),
            };
            toFill.PopulateUIVertex(ref vert, v - 3);
            Vector3 corner = vert.position;
            // Moves the other three corners onto the first, leaving a quad with no area, so the
            // tag's own glyph does not show behind the picture.
            for (int j = v; j > v - 3; j--)
            {
                toFill.PopulateUIVertex(ref vert, v);
                vert.position = corner;
                toFill.SetUIVertex(vert, j);
            }
        }
        m_ImagesVertexIndex.Clear();
    }

    void MeasureLinks(VertexHelper toFill, int count)
    {
        UIVertex vert = default;
        foreach (HrefInfo info in m_HrefInfos)
        {
            info.boxes.Clear();
            // A link beyond the generated vertices gets no box, hence no underline and no clicks.
            if (info.startIndex >= count) continue;
            toFill.PopulateUIVertex(ref vert, info.startIndex);
            info.color = vert.color;
            var box = new Bounds(vert.position, Vector3.zero);
            for (int i = info.startIndex; i < info.endIndex && i < count; i++)
            {
                toFill.PopulateUIVertex(ref vert, i);
                // A vertex left of the current box is taken as the start of the next line: the
                // finished box is stored and a new one begins there.
                if (vert.position.x < box.min.x)
                {
                    info.boxes.Add(new Rect(box.min, box.size));
                    box = new Bounds(vert.position, Vector3.zero);
                }
                else box.Encapsulate(vert.position);
            }
            // The last line's box is still open when the loop ends.
            info.boxes.Add(new Rect(box.min, box.size));
        }
    }

    /// <summary>Main thread, update phase: the underlines follow the last rebuild.</summary>
    protected override void Update()
    {
        if (!is_update_line) return;
        is_update_line = false;
        // Runs before the empty check, so clearing the text also removes its old underlines.
        DestroyUnderlines();
        if (string.IsNullOrEmpty(text)) return;
        int thickness = UnderlineTexture.Thickness(fontSize);
        Vector2 pivot = UnderlineTexture.Pivot(alignment);
        int n = 0;
        foreach (HrefInfo info in m_HrefInfos)
        {
            foreach (Rect box in info.boxes)
            {
                int width = (int)box.width;
                // The cast drops fractions, so a box 0.8 wide is skipped.
                if (width <= 0) continue;
                Image image = UnderlineTexture.Add(transform, info.name + "_underline_" + n++, width, thickness, info.color, pivot);
                // Follows the alignment: a box at x 10 that is 40 wide gives 10 for left, 30 for
                // centre and 50 for right.
                float x = box.x + (UnderlineTexture.IsCentre(alignment) ? box.width / 2f : UnderlineTexture.IsRight(alignment) ? box.width : 0f);
                image.rectTransform.localPosition = new Vector3(x, box.y, 0f);
                _lines.Add(image);
            }
        }
    }

    void DestroyUnderlines()
    {
        foreach (Image line in _lines) UnderlineTexture.Destroy(line);
        _lines.Clear();
    }

    /// <summary>Main thread, event dispatch: a click inside a link's box raises <see cref="onHrefClick"/> with its target.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        // Boxes were measured from mesh vertices, so the click is brought into the text's local
        // space before comparing.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out Vector2 local);
        foreach (HrefInfo info in m_HrefInfos)
        {
            foreach (Rect box in info.boxes)
            {
                if (!box.Contains(local)) continue;
                onHrefClick.Invoke(info.name);
                // Stops at the first box hit, so one click raises at most one event.
                return;
            }
        }
    }

    /// <summary>Main thread: the underlines and their textures go with the text.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyUnderlines();
        onHrefClick.RemoveAllListeners();
        funLoadSprite = null;
    }
}
