/*
 * Maps the property names used by clip curves to AnimatedProperty values and moves single numbers
 * between such a value and the component that holds it. AnimationClip.SetCurve checks its names
 * through TryParse. Target picks the component for a property on an object, and Read and Write
 * expect to be handed that component, since they cast it without asking. Target, Read and Write
 * compare enum members by their numeric order and compute component indexes by subtraction, so the
 * members must stay grouped and ordered as they are declared.
 */
namespace Engine;

/// <summary>Property names of clip curves, and reading and writing the value each names on an object.</summary>
internal static class AnimatedProperties
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Alpha" is not found, "alpha" is. A new enum
    /// member needs an entry here before SetCurve accepts it, and a fitting arm in Target, Read and
    /// Write.
    /// </summary>
    static readonly Dictionary<string, AnimatedProperty> s_byName = new(StringComparer.Ordinal)
    {
        ["localPosition.x"] = AnimatedProperty.LocalPositionX,
        ["localPosition.y"] = AnimatedProperty.LocalPositionY,
        ["localPosition.z"] = AnimatedProperty.LocalPositionZ,
        ["localScale.x"] = AnimatedProperty.LocalScaleX,
        ["localScale.y"] = AnimatedProperty.LocalScaleY,
        ["localScale.z"] = AnimatedProperty.LocalScaleZ,
        ["localEulerAngles.x"] = AnimatedProperty.LocalEulerX,
        ["localEulerAngles.y"] = AnimatedProperty.LocalEulerY,
        ["localEulerAngles.z"] = AnimatedProperty.LocalEulerZ,
        ["anchoredPosition.x"] = AnimatedProperty.AnchoredPositionX,
        ["anchoredPosition.y"] = AnimatedProperty.AnchoredPositionY,
        ["sizeDelta.x"] = AnimatedProperty.SizeDeltaX,
        ["sizeDelta.y"] = AnimatedProperty.SizeDeltaY,
        ["color.r"] = AnimatedProperty.ColorR,
        ["color.g"] = AnimatedProperty.ColorG,
        ["color.b"] = AnimatedProperty.ColorB,
        ["color.a"] = AnimatedProperty.ColorA,
        ["alpha"] = AnimatedProperty.Alpha,
        ["fillAmount"] = AnimatedProperty.FillAmount,
    };

    /// <summary>
    /// SetCurve lists these in the exception it throws for an unknown name.
    /// </summary>
    public static IEnumerable<string> Names => s_byName.Keys;

    /// <summary>
    /// A dictionary lookup throws on a null key, so null is swapped for an empty string, which is
    /// no key here, and the answer is false. On false, property is the enum's zero value,
    /// LocalPositionX, so callers must test the result first.
    /// </summary>
    public static bool TryParse(string? name, out AnimatedProperty property) =>
        s_byName.TryGetValue(name ?? "", out property);

    /// <summary>The component that holds <paramref name="property"/> on <paramref name="go"/>, or null when it has none.</summary>
    public static Object? Target(GameObject go, AnimatedProperty property) => property switch
    {
        <= AnimatedProperty.LocalEulerZ => go.transform,
        <= AnimatedProperty.SizeDeltaY => go.transform as RectTransform,
        AnimatedProperty.Alpha => (Object?)go.GetComponent<CanvasGroup>() ?? ColorTarget(go),
        AnimatedProperty.FillAmount => go.GetComponent<Image>(),
        _ => ColorTarget(go),
    };

    /// <summary>
    /// A Graphic wins over a SpriteRenderer when the object has both; null when it has neither.
    /// </summary>
    static Object? ColorTarget(GameObject go) => (Object?)go.GetComponent<Graphic>() ?? go.GetComponent<SpriteRenderer>();

    /// <summary>
    /// The target must be the non-null component that Target gives for the same property; another
    /// type makes the cast throw.
    /// </summary>
    public static float Read(Object target, AnimatedProperty property)
    {
        // Arms are tried top down, so each upper bound sees only what the earlier ones let
        // through. LocalScaleY is 4: it exceeds LocalPositionZ (2), fits under LocalScaleZ (5),
        // and 4 - 3 gives component 1, the y.
        switch (property)
        {
            case <= AnimatedProperty.LocalPositionZ: return ((Transform)target).localPosition[property - AnimatedProperty.LocalPositionX];
            case <= AnimatedProperty.LocalScaleZ: return ((Transform)target).localScale[property - AnimatedProperty.LocalScaleX];
            case <= AnimatedProperty.LocalEulerZ: return ((Transform)target).localEulerAngles[property - AnimatedProperty.LocalEulerX];
            case <= AnimatedProperty.AnchoredPositionY: return ((RectTransform)target).anchoredPosition[property - AnimatedProperty.AnchoredPositionX];
            case <= AnimatedProperty.SizeDeltaY: return ((RectTransform)target).sizeDelta[property - AnimatedProperty.SizeDeltaX];
            case AnimatedProperty.FillAmount: return ((Image)target).fillAmount;
            case AnimatedProperty.Alpha when target is CanvasGroup group: return group.alpha;
            // Reached only when the target is no canvas group. It must come before the default
            // arm, where Alpha would give index 17 - 13 = 4, past the four colour components.
            case AnimatedProperty.Alpha: return ColorOf(target).a;
            default: return ColorOf(target)[property - AnimatedProperty.ColorR];
        }
    }

    /// <summary>
    /// Vectors and colours are structs, so setting one component means reading the whole value,
    /// changing a copy and assigning it back through the property. The other components keep what
    /// they hold at that moment.
    /// </summary>
    public static void Write(Object target, AnimatedProperty property, float value)
    {
        switch (property)
        {
            case <= AnimatedProperty.LocalPositionZ:
                ((Transform)target).localPosition = With(((Transform)target).localPosition, property - AnimatedProperty.LocalPositionX, value);
                break;
            case <= AnimatedProperty.LocalScaleZ:
                ((Transform)target).localScale = With(((Transform)target).localScale, property - AnimatedProperty.LocalScaleX, value);
                break;
            case <= AnimatedProperty.LocalEulerZ:
                ((Transform)target).localEulerAngles = With(((Transform)target).localEulerAngles, property - AnimatedProperty.LocalEulerX, value);
                break;
            case <= AnimatedProperty.AnchoredPositionY:
                ((RectTransform)target).anchoredPosition = With(((RectTransform)target).anchoredPosition, property - AnimatedProperty.AnchoredPositionX, value);
                break;
            case <= AnimatedProperty.SizeDeltaY:
                ((RectTransform)target).sizeDelta = With(((RectTransform)target).sizeDelta, property - AnimatedProperty.SizeDeltaX, value);
                break;
            case AnimatedProperty.FillAmount: ((Image)target).fillAmount = value; break;
            case AnimatedProperty.Alpha when target is CanvasGroup group: group.alpha = value; break;
            // Takes ColorR to ColorA, and Alpha when the target is not a canvas group.
            default:
            {
                Color c = ColorOf(target);
                // Alpha shares index 3 with ColorA (16 - 13 = 3); its own difference to ColorR
                // would be 4.
                c[property == AnimatedProperty.Alpha ? 3 : property - AnimatedProperty.ColorR] = value;
                if (target is Graphic g) g.color = c;
                else ((SpriteRenderer)target).color = c;
                break;
            }
        }
    }

    /// <summary>
    /// The vector arrives by value, so the caller's copy is untouched and the result has to be
    /// assigned.
    /// </summary>
    static Vector3 With(Vector3 v, int component, float value)
    {
        v[component] = value;
        return v;
    }

    static Vector2 With(Vector2 v, int component, float value)
    {
        v[component] = value;
        return v;
    }

    /// <summary>
    /// Anything but a Graphic must be a SpriteRenderer, the two types ColorTarget can return.
    /// </summary>
    static Color ColorOf(Object target) => target is Graphic g ? g.color : ((SpriteRenderer)target).color;
}
