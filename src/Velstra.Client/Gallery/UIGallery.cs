/*
 * Creates the demo scene in code: camera, event system and scaled canvas first, then three panels
 * filled by BuildWidgets, BuildMasks and BuildTexts. Their pieces come from Box and Label, which
 * both rely on Node to convert a canvas-wide rectangle into an offset from the parent. Two static
 * dictionaries carry state between these calls, so a parent must be made before its children and a
 * panel before its heading. Since that state is shared, two builds must not overlap.
 */
using Engine;

namespace Velstra.Client.Gallery;

/// <summary>
/// The built-in demo screen: every widget and effect of the UI toolkit on one canvas laid out for 1280 x 720
/// (scaled to the window), Chinese text included. Positions here are reference pixels from the top-left corner;
/// the window tests probe the screenshot at them.
/// </summary>
public static class UIGallery
{
    /// <summary>
    /// Also the only value that --scene accepts, and part of its help text.
    /// </summary>
    public const string SceneName = "ui-gallery";

    /// <summary>
    /// The canvas scaler gets this size, so a rectangle here equals window pixels only in a 1280 x
    /// 720 window.
    /// </summary>
    public static readonly Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>The filled bar: its fill covers <see cref="barFill"/> of this rectangle from the left.</summary>
    public static readonly Rect bar = new(70f, 560f, 300f, 28f);

    /// <summary>
    /// Drives both the fill and the "Loading" label. With the bar at x 70 and 300 wide, the filled
    /// part ends at x 280.
    /// </summary>
    public const float barFill = 0.7f;

    /// <summary>A disc-shaped stencil mask over a striped picture that is larger than the mask's rectangle.</summary>
    public static readonly Rect discMask = new(490f, 130f, 200f, 200f);

    /// <summary>A rectangle mask over a striped picture that reaches beyond it to the right and below.</summary>
    public static readonly Rect rectMask = new(490f, 380f, 320f, 150f);

    /// <summary>The Chinese label, in a family that is not installed (so the fallback font draws it).</summary>
    public static readonly Rect chineseLabel = new(900f, 300f, 320f, 60f);

    public const string chineseText = "你好，世界";

    /// <summary>Colour of the panels behind the widgets.</summary>
    public static readonly Color panelColor = new(0.93f, 0.94f, 0.96f, 1f);

    static readonly Color Ink = new(0.12f, 0.13f, 0.18f, 1f);

    // Top-left corners of the objects made so far (reference pixels), to place children in their parents' space.
    static readonly Dictionary<GameObject, Vector2> s_topLeft = new();
    /// <summary>
    /// Panel areas by name, written by Panel and read by Heading. They hold no scene objects, so
    /// they may stay after Build.
    /// </summary>
    static readonly Dictionary<string, Rect> s_headings = new();
    static readonly Color Accent = new(0.16f, 0.45f, 0.87f, 1f);

    /// <summary>Builds the screen: a camera, an event system and the canvas. Main thread.</summary>
    public static GameObject Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.11f, 0.13f, 0.17f, 1f);

        // Delivers pointer and submit events; the widgets would draw without it but not react.
        new GameObject("EventSystem").AddComponent<EventSystem>();

        // Cleared at the start as well as the end, since a build that threw half-way would leave
        // its entries behind.
        s_topLeft.Clear();
        s_headings.Clear();
        var root = new GameObject("UIGallery");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = referenceResolution;
        // Weighs width and height equally when the window has another shape. At 2560 x 1440 both
        // ratios are 2, so the interface doubles.
        scaler.matchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();

        // One set of sprites serves all three panels. Only the rounded panel has a border, which
        // is what makes Box slice it.
        var sprites = new Sprites(GallerySprites.RoundedPanel(48, 12, 2f), GallerySprites.Disc(64), GallerySprites.Check(32),
            GallerySprites.Stripes(64, new Color(0.95f, 0.55f, 0.15f, 1f), new Color(0.2f, 0.6f, 0.95f, 1f)));
        Font latin = Font.CreateDynamicFontFromOSFont("DejaVu Sans", 20);
        Font chinese = Font.CreateDynamicFontFromOSFont("微软雅黑", 40);

        var title = Label(root, "Title", new Rect(40f, 20f, 800f, 52f), "Velstra UI gallery", latin, 36, Color.white);
        title.fontStyle = FontStyle.Bold;
        var titleShadow = title.gameObject.AddComponent<Shadow>();
        titleShadow.effectColor = new Color(0f, 0f, 0f, 0.6f);
        // Effect offsets use the canvas's upward y, so -2 moves the shadow down, unlike the
        // rectangles here, whose y grows downward.
        titleShadow.effectDistance = new Vector2(2f, -2f);

        // Panel runs first, as the argument: it draws the background and records the area that
        // Heading looks up. It returns the canvas root, so the "panel" parameter of the builders
        // is really the root.
        BuildWidgets(Panel(root, sprites, "Widgets", new Rect(40f, 90f, 370f, 600f)), sprites, latin);
        BuildMasks(Panel(root, sprites, "Masks", new Rect(450f, 90f, 400f, 600f)), sprites, latin);
        BuildTexts(Panel(root, sprites, "Texts", new Rect(880f, 90f, 360f, 600f)), latin, chinese);
        // No more children will be placed, so the references are dropped; otherwise the static
        // dictionary would keep the gallery's objects reachable.
        s_topLeft.Clear();
        return root;
    }

    sealed record Sprites(Sprite panel, Sprite disc, Sprite check, Sprite stripes);

    static void BuildWidgets(GameObject panel, Sprites sprites, Font font)
    {
        Heading(panel, "Widgets", font);
        var button = Box(panel, "Button", new Rect(70f, 140f, 220f, 52f), sprites.panel, Accent);
        button.gameObject.AddComponent<Button>().targetGraphic = button;
        // The label repeats the button's rectangle because areas are canvas-wide; Node subtracts
        // the parent's corner, which leaves an offset of 0, 0.
        Label(button.gameObject, "Label", new Rect(70f, 140f, 220f, 52f), "Button", font, 22, Color.white).alignment = TextAnchor.MiddleCenter;

        var disabled = Box(panel, "Disabled", new Rect(70f, 206f, 220f, 52f), sprites.panel, Accent);
        disabled.gameObject.AddComponent<Button>().targetGraphic = disabled;
        // The button was added just above, so GetComponent cannot return null here.
        disabled.GetComponent<Button>()!.interactable = false;
        Label(disabled.gameObject, "Label", new Rect(70f, 206f, 220f, 52f), "Disabled", font, 22, Color.white).alignment = TextAnchor.MiddleCenter;

        ToggleRow(panel, sprites, font, "Sound", 280f, true);
        ToggleRow(panel, sprites, font, "Music", 324f, false);

        // Slider: background, fill area stretched by the value, round handle.
        var sliderArea = new Rect(70f, 384f, 280f, 20f);
        // A node without a picture of its own. As the handle's parent it is the area the slider
        // maps presses onto, 280 pixels wide.
        var sliderObject = Node(panel, "Slider", sliderArea);
        Box(sliderObject, "Background", sliderArea, sprites.panel, new Color(0.75f, 0.78f, 0.84f, 1f));
        var fill = Box(sliderObject, "Fill", sliderArea, sprites.panel, new Color(0.25f, 0.72f, 0.42f, 1f));
        // This rectangle does not last: Stretch below replaces the position and size.
        var handle = Box(sliderObject, "Handle", new Rect(70f, 378f, 32f, 32f), sprites.disc, Color.white);
        handle.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.35f);
        // Stretch must come before the slider gets the rectangles, because it resets the anchors
        // the slider drives. With no extra size the fill matches its anchors exactly.
        Stretch(fill.rectTransform, Vector2.zero);
        // The slider sets both x anchors to one point, so the width is just the 32 given here. The
        // y anchors still span the 20-pixel track, and 20 + 12 makes the height 32, which keeps
        // the disc round.
        Stretch(handle.rectTransform, new Vector2(32f, 12f));
        var slider = sliderObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        // With the default range 0 to 1, the fill becomes 168 of 280 pixels wide and the handle's
        // centre lands at x 238.
        slider.value = 0.6f;

        var dropdownBox = Box(panel, "Dropdown", new Rect(70f, 430f, 280f, 44f), sprites.panel, Color.white);
        var caption = Label(dropdownBox.gameObject, "Caption", new Rect(84f, 430f, 220f, 44f), "", font, 20, Ink);
        caption.alignment = TextAnchor.MiddleLeft;
        Label(dropdownBox.gameObject, "Arrow", new Rect(310f, 430f, 30f, 44f), "▼", font, 16, Ink).alignment = TextAnchor.MiddleCenter;
        var dropdown = dropdownBox.gameObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = dropdownBox;
        dropdown.captionText = caption;
        // The options go in before the value, since index 1 (Option B) has a meaning only once the
        // list is filled.
        dropdown.AddOptions(new List<string> { "Option A", "Option B", "Option C" });
        dropdown.value = 1;

        Label(panel, "BarLabel", new Rect(70f, 520f, 280f, 30f), $"Loading {barFill * 100f:0}%", font, 20, Ink);
        Box(panel, "BarBack", bar, null, new Color(0.25f, 0.27f, 0.33f, 1f));
        // Has the same rectangle as the background: the fill amount cuts the picture off and
        // leaves the rectangle alone, whereas the slider resizes its fill.
        var barFillImage = Box(panel, "BarFill", bar, null, new Color(1f, 0.6f, 0.1f, 1f));
        barFillImage.type = Image.Type.Filled;
        barFillImage.fillMethod = Image.FillMethod.Horizontal;
        barFillImage.fillAmount = barFill;

        var radial = Box(panel, "Radial", new Rect(290f, 606f, 64f, 64f), sprites.disc, Accent);
        radial.type = Image.Type.Filled;
        radial.fillMethod = Image.FillMethod.Radial360;
        // 0.65 of a full turn is 234 degrees. The label below states 65% as fixed text, so change
        // both together.
        radial.fillAmount = 0.65f;
        Label(panel, "RadialLabel", new Rect(70f, 620f, 210f, 30f), "Radial fill 65%", font, 20, Ink);
    }

    /// <summary>
    /// Adds one row at height y: a 32-pixel box, one pixel down in the 34-pixel row, with the check
    /// mark as its child and the label to the right.
    /// </summary>
    static void ToggleRow(GameObject panel, Sprites sprites, Font font, string name, float y, bool on)
    {
        var row = Node(panel, name, new Rect(70f, y, 280f, 34f));
        var box = Box(row, "Box", new Rect(70f, y + 1f, 32f, 32f), sprites.panel, Color.white);
        var mark = Box(box.gameObject, "Checkmark", new Rect(70f, y + 1f, 32f, 32f), sprites.check, Accent);
        Label(row, "Label", new Rect(114f, y, 230f, 34f), name + (on ? " on" : " off"), font, 20, Ink).alignment = TextAnchor.MiddleLeft;
        // Set up while inactive: enabling shows or hides the mark as the toggle stands.
        row.SetActive(false);
        var toggle = row.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = mark;
        // On an inactive row this only stores the state. With "off" it even returns early, as a
        // new toggle is off already, so nothing here hides the mark.
        toggle.SetIsOnWithoutNotify(on);
        // Runs the toggle's OnEnable, which sets the mark's alpha at once. The graphic must be
        // assigned by now, as its setter does not refresh anything.
        row.SetActive(true);
    }

    static void BuildMasks(GameObject panel, Sprites sprites, Font font)
    {
        Heading(panel, "Masks", font);
        var disc = Box(panel, "DiscMask", discMask, sprites.disc, Color.white);
        // The disc still shapes the mask but is not drawn itself, so only the stripes show.
        disc.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // Starts 50 pixels left of and above the mask and is 100 larger each way, so it overhangs
        // by 50 on every side and the visible circle comes from the mask alone.
        Box(disc.gameObject, "Stripes", new Rect(discMask.x - 50f, discMask.y - 50f, 300f, 300f), sprites.stripes, Color.white);
        Label(panel, "DiscCaption", new Rect(710f, 200f, 130f, 60f), "Stencil\nmask", font, 20, Ink);

        // Three pixels larger than the mask on each side. Inner then covers the middle with the
        // panel colour, leaving a thin outline.
        var frame = Box(panel, "RectFrame", Inflate(rectMask, 3f), null, Ink);
        // Created after the frame, so its stripes draw over Inner.
        var view = Node(panel, "RectMask", rectMask);
        view.AddComponent<RectMask2D>();
        Box(frame.gameObject, "Inner", rectMask, null, panelColor);
        // Spans x 450 to 1050 and y 350 to 650, past all four sides of the mask (490 to 810, 380
        // to 530).
        Box(view, "Stripes", new Rect(rectMask.x - 40f, rectMask.y - 30f, 600f, 300f), sprites.stripes, Color.white);
        Label(panel, "RectCaption", new Rect(490f, 540f, 320f, 30f), "Rectangle mask", font, 20, Ink);

        // Stretches the 48-pixel panel sprite to 320 x 80, which shows whether the corners keep
        // their shape.
        var sliced = Box(panel, "Sliced", new Rect(490f, 590f, 320f, 80f), sprites.panel, new Color(0.55f, 0.35f, 0.85f, 1f));
        Label(sliced.gameObject, "Label", new Rect(490f, 590f, 320f, 80f), "Sliced image", font, 22, Color.white).alignment = TextAnchor.MiddleCenter;
    }

    static void BuildTexts(GameObject panel, Font font, Font chinese)
    {
        Heading(panel, "Texts", font);
        var outlined = Label(panel, "Outline", new Rect(900f, 140f, 320f, 44f), "Outline text", font, 30, Color.white);
        // Effects act on the graphic of their own game object, so they are added to the text's
        // object rather than to a child.
        outlined.gameObject.AddComponent<Outline>().effectColor = Ink;
        var shadowed = Label(panel, "Shadow", new Rect(900f, 196f, 320f, 44f), "Shadow text", font, 30, new Color(1f, 0.75f, 0.1f, 1f));
        var shadow = shadowed.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0f, 0f, 0f, 0.8f);
        shadow.effectDistance = new Vector2(2f, -2f);
        var rich = Label(panel, "Rich", new Rect(900f, 250f, 320f, 40f), "<b>Bold</b>, <i>italic</i> and <color=#e03030>red</color>", font, 22, Ink);
        // The tags in the string are read as styling only with this on.
        rich.supportRichText = true;
        Label(panel, "Chinese", chineseLabel, chineseText, chinese, 40, Ink);
        var paragraph = Label(panel, "Paragraph", new Rect(900f, 380f, 320f, 280f),
            "Text wraps inside its rectangle, aligned top-left, with glyphs from an installed font; 中文也会换行。", font, 20, Ink);
        // Lines break at the 320-pixel width; the Chinese part has no spaces, so it also tests
        // breaking between characters.
        paragraph.horizontalOverflow = HorizontalWrapMode.Wrap;
        paragraph.lineSpacing = 1.2f;
    }

    /// <summary>A panel behind a group; the group's pieces go on the canvas after it, so they draw on top.</summary>
    static GameObject Panel(GameObject root, Sprites sprites, string name, Rect area)
    {
        var panel = Box(root, name + "Panel", area, sprites.panel, panelColor);
        // The background takes no pointer hits, as it is only decoration.
        panel.raycastTarget = false;
        s_headings[name] = area;
        return root;
    }

    static void Heading(GameObject parent, string name, Font font)
    {
        // Throws if Panel has not recorded this name in the current build. The area (40, 90, 370,
        // 600) puts the heading at (60, 102), 330 wide.
        Rect area = s_headings[name];
        Label(parent, name + "Heading", new Rect(area.x + 20f, area.y + 12f, area.width - 40f, 34f), name, font, 24, Accent).fontStyle = FontStyle.Bold;
    }

    /// <summary>A child covering <paramref name="area"/>: reference pixels from the canvas's top-left corner.</summary>
    static GameObject Node(GameObject parent, string name, Rect area)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent.transform, false);
        // Anchors and pivot all sit at the top-left, so the anchored position is simply the offset
        // from the parent's corner to this one.
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        // The canvas root is never recorded; its corner is the origin, so zero is right for it.
        Vector2 origin = s_topLeft.TryGetValue(parent, out Vector2 o) ? o : Vector2.zero;
        // The y offset is negated because the canvas's y grows upward. Stripes at (440, 80) in the
        // disc mask at (490, 130) get (-50, 50).
        rt.anchoredPosition = new Vector2(area.x - origin.x, -(area.y - origin.y));
        rt.sizeDelta = new Vector2(area.width, area.height);
        // Stores the canvas-wide corner, not the offset, so that deeper children subtract the
        // right origin.
        s_topLeft[go] = new Vector2(area.x, area.y);
        return go;
    }

    static Image Box(GameObject parent, string name, Rect area, Sprite? sprite, Color color)
    {
        var image = Node(parent, name, area).AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        // Only a sprite with a border is sliced. Callers that want a filled image set the type
        // afterwards, which overrides this.
        if (sprite is not null && sprite.border.sqrMagnitude > 0f) image.type = Image.Type.Sliced;
        return image;
    }

    static Text Label(GameObject parent, string name, Rect area, string text, Font font, int size, Color color)
    {
        var label = Node(parent, name, area).AddComponent<Text>();
        label.font = font;
        label.fontSize = size;
        label.color = color;
        label.text = text;
        // Text lets the pointer through, so a press on a button's label reaches the button.
        label.raycastTarget = false;
        return label;
    }

    /// <summary>Covers the parent, grown by <paramref name="grow"/>; the slider moves the anchors along its value.</summary>
    static void Stretch(RectTransform rt, Vector2 grow)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        // The centred pivot shares the growth between opposite sides: 12 extra in height is 6
        // above and 6 below.
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.zero;
        rt.sizeDelta = grow;
    }

    /// <summary>
    /// Moves the corner out by the margin and adds it twice to each size: rectMask grown by 3
    /// becomes (487, 377, 326, 156).
    /// </summary>
    static Rect Inflate(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2f * by, r.height + 2f * by);
}
