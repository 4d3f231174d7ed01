namespace Engine;

/// <summary>
/// Shows the chosen option (<see cref="captionText"/>, <see cref="captionImage"/>); a click opens a list of all
/// options on top of everything (its own canvas, sorting order 30000) with a full-screen blocker behind it. Choosing
/// an item sets <see cref="value"/> (raising <see cref="onValueChanged"/>) and closes the list; a click on the
/// blocker closes it without a change. With a <see cref="template"/>, the list is a copy of it and each item a copy of
/// its first toggle, labelled through the first text in it; otherwise a plain list is built.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class DropdownEvent : UIEvent<int>;

    const int ListSortingOrder = 30000;

    int _value;
    GameObject? _list;
    GameObject? _blocker;
    readonly List<Toggle> _items = new();

    public DropdownEvent onValueChanged { get; set; } = new();

    [SerializeField]
    public List<DropdownOption> options { get; set; } = new();

    /// <summary>Optional prototype of the open list (kept inactive).</summary>
    [SerializeField]
    public RectTransform? template { get; set; }

    [SerializeField]
    public Text? captionText { get; set; }

    [SerializeField]
    public Image? captionImage { get; set; }

    /// <summary>Height of one item of the plain list, in canvas units.</summary>
    [SerializeField]
    public float itemHeight { get; set; } = 30f;

    public bool IsExpanded => _list is not null;

    /// <summary>The chosen option's index; setting it clamps to the options, refreshes the caption and raises onValueChanged when it changed.</summary>
    [SerializeField]
    public int value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, sendCallback: false);

    void Set(int input, bool sendCallback)
    {
        int v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        DropdownOption? option = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText is { } caption && IsAlive(caption)) caption.text = option?.text ?? "";
        if (captionImage is { } image && IsAlive(image))
        {
            image.sprite = option?.image;
            image.enabled = option?.image is not null;
        }
    }

    public void AddOptions(List<DropdownOption> newOptions)
    {
        options.AddRange(newOptions);
        RefreshShownValue();
    }

    public void AddOptions(List<string> newOptions)
    {
        foreach (string text in newOptions) options.Add(new DropdownOption(text));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> newOptions)
    {
        foreach (Sprite image in newOptions) options.Add(new DropdownOption(image));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Main thread, event dispatch: a click opens the list.</summary>
    public virtual void OnPointerClick(PointerEventData eventData) => Show();

    /// <summary>Main thread, event dispatch: submit opens the list.</summary>
    public virtual void OnSubmit(BaseEventData eventData) => Show();

    /// <summary>Main thread, event dispatch: cancel closes the list.</summary>
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list of options (nothing when already open, inactive or not interactable).</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || _list is not null) return;
        Canvas? root = GetComponentInParent<Canvas>()?.rootCanvas;
        if (root is null) return;
        _blocker = CreateBlocker(root);
        _list = template is { } t && IsAlive(t) ? FromTemplate(t) : PlainList();
    }

    /// <summary>Closes the list (nothing when closed).</summary>
    public void Hide()
    {
        if (_list is not null) Destroy(_list);
        if (_blocker is not null) Destroy(_blocker);
        _list = null;
        _blocker = null;
        _items.Clear();
        Select();
    }

    GameObject CreateBlocker(Canvas root)
    {
        var blocker = new GameObject("Blocker");
        RectTransform rt = blocker.AddComponent<RectTransform>();
        rt.SetParent(root.transform, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        Canvas canvas = blocker.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<GraphicRaycaster>();
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);
        return blocker;
    }

    GameObject PlainList()
    {
        var list = new GameObject("Dropdown List");
        RectTransform rt = list.AddComponent<RectTransform>();
        rt.SetParent(transform, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0f, itemHeight * options.Count);
        rt.anchoredPosition = Vector2.zero;
        SortOnTop(list);
        list.AddComponent<Image>().color = new Color(0.95f, 0.95f, 0.95f, 1f);
        for (int i = 0; i < options.Count; i++)
        {
            var item = new GameObject($"Item {i}: {options[i].text}");
            RectTransform irt = item.AddComponent<RectTransform>();
            irt.SetParent(rt, false);
            irt.anchorMin = new Vector2(0f, 1f);
            irt.anchorMax = new Vector2(1f, 1f);
            irt.pivot = new Vector2(0.5f, 1f);
            irt.sizeDelta = new Vector2(0f, itemHeight);
            irt.anchoredPosition = new Vector2(0f, -i * itemHeight);
            Image background = item.AddComponent<Image>();
            Toggle toggle = item.AddComponent<Toggle>();
            toggle.targetGraphic = background;
            var label = new GameObject("Item Label");
            RectTransform lrt = label.AddComponent<RectTransform>();
            lrt.SetParent(irt, false);
            lrt.anchorMin = Vector2.zero;
            lrt.anchorMax = Vector2.one;
            lrt.sizeDelta = new Vector2(-20f, 0f);
            Text text = label.AddComponent<Text>();
            text.raycastTarget = false;
            text.color = new Color(0.2f, 0.2f, 0.2f, 1f);
            text.alignment = TextAnchor.MiddleLeft;
            if (captionText is { } caption && IsAlive(caption))
            {
                text.font = caption.font;
                text.fontSize = caption.fontSize;
            }
            text.text = options[i].text ?? "";
            if (options[i].image is { } sprite)
            {
                var icon = new GameObject("Item Image");
                RectTransform icrt = icon.AddComponent<RectTransform>();
                icrt.SetParent(irt, false);
                icrt.anchorMin = icrt.anchorMax = new Vector2(1f, 0.5f);
                icrt.sizeDelta = new Vector2(itemHeight - 6f, itemHeight - 6f);
                icrt.anchoredPosition = new Vector2(-itemHeight * 0.5f, 0f);
                Image image = icon.AddComponent<Image>();
                image.sprite = sprite;
                image.raycastTarget = false;
            }
            Wire(toggle, i);
        }
        return list;
    }

    GameObject FromTemplate(RectTransform prototype)
    {
        GameObject list = Instantiate(prototype.gameObject, transform, false);
        list.name = "Dropdown List";
        list.SetActive(true);
        SortOnTop(list);
        Toggle? itemPrototype = list.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemPrototype is null) return list;
        Transform itemParent = itemPrototype.transform.parent ?? list.transform;
        var prototypeRect = (RectTransform)itemPrototype.transform;
        float height = prototypeRect.rect.height > 0f ? prototypeRect.rect.height : itemHeight;
        for (int i = 0; i < options.Count; i++)
        {
            GameObject item = Instantiate(itemPrototype.gameObject, itemParent, false);
            item.name = $"Item {i}: {options[i].text}";
            item.SetActive(true);
            if (item.transform is RectTransform irt) irt.anchoredPosition = prototypeRect.anchoredPosition - new Vector2(0f, i * height);
            if (item.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.text = options[i].text ?? "";
            Wire(item.GetComponent<Toggle>()!, i);
        }
        Destroy(itemPrototype.gameObject);
        return list;
    }

    static void SortOnTop(GameObject list)
    {
        Canvas canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = ListSortingOrder;
        if (list.GetComponent<GraphicRaycaster>() is null) list.AddComponent<GraphicRaycaster>();
    }

    void Wire(Toggle toggle, int index)
    {
        toggle.SetIsOnWithoutNotify(index == _value);
        _items.Add(toggle);
        toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
    }

    void OnSelectItem(int index)
    {
        if (_list is null) return;
        value = index;
        Hide();
    }

    /// <summary>Main thread: shows the chosen option.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    /// <summary>Main thread: a hidden drop-down closes its list.</summary>
    protected override void OnDisable()
    {
        if (_list is not null) Hide();
        base.OnDisable();
    }
}
