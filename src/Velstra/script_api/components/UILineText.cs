using Engine;

namespace Velstra;

/// <summary>A text with an underline: the child "line_img", an image whose width follows the text's preferred width.</summary>
public class UILineText : Text
{
    public const string LineName = "line_img";

    public GameObject? go;
    public Image? m_image;

    /// <summary>The underline's width must be refreshed in the next update.</summary>
    public bool is_update;

    bool _sizing;

    /// <summary>Makes the underline object, unless there is one.</summary>
    public void CreateImage()
    {
        if (Engine.Object.IsAlive(go)) return;
        go = new GameObject(LineName);
        go.AddComponent<RectTransform>();
        m_image = go.AddComponent<Image>();
        m_image.raycastTarget = false;
        go.transform.SetParent(transform, false);
        go.transform.localPosition = Vector3.zero;
    }

    /// <summary>Makes the underline showing <paramref name="sprite"/> at its own size, unless there is one.</summary>
    public void CreateImage(Sprite? sprite)
    {
        if (Engine.Object.IsAlive(go)) return;
        CreateImage();
        m_image!.sprite = sprite;
        m_image.SetNativeSize();
    }

    public GameObject? GetChildGameObject() => Engine.Object.IsAlive(go) ? go : null;

    public Image? GetImage() => Engine.Object.IsAlive(m_image) ? m_image : null;

    public void SetLineVisible(bool visible)
    {
        if (Engine.Object.IsAlive(go)) go!.SetActive(visible);
    }

    public void UpdateLineWidth()
    {
        if (Engine.Object.IsAlive(go)) UIHelp.SetSizeDeltaX(go!.transform as RectTransform, preferredWidth);
    }

    /// <summary>Main thread: the text must be rebuilt; its rectangle takes the preferred width and the underline follows next frame.</summary>
    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        if (!IsActive() || _sizing) return;
        _sizing = true;
        try { rectTransform.sizeDelta = new Vector2(preferredWidth, rectTransform.sizeDelta.y); }
        finally { _sizing = false; }
        is_update = true;
    }

    /// <summary>Main thread, start phase: takes an existing underline child or makes one.</summary>
    protected override void Start()
    {
        if (transform.Find(LineName) is { } line)
        {
            go = line.gameObject;
            m_image = go.GetComponent<Image>();
        }
        else CreateImage();
    }

    /// <summary>Main thread, update phase.</summary>
    protected override void Update()
    {
        if (!is_update) return;
        is_update = false;
        UpdateLineWidth();
    }

    /// <summary>Main thread: the underline goes with the text, at once.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Engine.Object.IsAlive(go)) DestroyImmediate(go);
    }
}
