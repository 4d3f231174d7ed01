using Engine;

namespace Velstra;

public static partial class UIHelp
{
    /// <summary>The UI graphic's (text's, image's) colour from components in 0..255.</summary>
    public static void SetColor(Graphic? graphic, float r, float g, float b, float a)
    {
        if (CheckNil(graphic)) return;
        graphic!.color = From255(r, g, b, a);
    }

    /// <summary>The material's main colour from components in 0..255.</summary>
    public static void SetColor(Material? material, float r, float g, float b, float a)
    {
        if (CheckNil(material)) return;
        material!.color = From255(r, g, b, a);
    }

    public static void SetOutLineColor(Shadow? outline, float r, float g, float b, float a)
    {
        if (CheckNil(outline)) return;
        outline!.effectColor = From255(r, g, b, a);
    }

    public static void SetMaterialColor(Material? material, string key, float r, float g, float b, float a)
    {
        if (CheckNil(material)) return;
        material!.SetColor(key, From255(r, g, b, a));
    }

    public static void SetMaterialFloat(Material? material, string key, float value)
    {
        if (CheckNil(material)) return;
        material!.SetFloat(key, value);
    }

    public static float GetAlpha(Graphic? graphic) => CheckNil(graphic) ? 1f : graphic!.color.a;

    public static float GetAlpha(Shadow? outline) => CheckNil(outline) ? 1f : outline!.effectColor.a;

    public static float GetAlpha(Material? material) => CheckNil(material) ? 1f : material!.color.a;

    public static float GetAlpha(CanvasGroup? group) => CheckNil(group) ? 1f : group!.alpha;

    /// <summary>Alpha in 0..1; red, green and blue stay.</summary>
    public static void SetAlpha(Graphic? graphic, float a)
    {
        if (!CheckNil(graphic)) graphic!.color = WithAlpha(graphic.color, a);
    }

    public static void SetAlpha(Shadow? outline, float a)
    {
        if (!CheckNil(outline)) outline!.effectColor = WithAlpha(outline.effectColor, a);
    }

    public static void SetAlpha(Material? material, float a)
    {
        if (!CheckNil(material)) material!.color = WithAlpha(material.color, a);
    }

    public static void SetAlpha(CanvasGroup? group, float a)
    {
        if (CheckNil(group)) return;
        group!.alpha = a;
    }

    /// <summary>Paints the renderer's material opaque red.</summary>
    public static void SetSkinnedColor(SkinnedMeshRenderer? skinnedRenderer)
    {
        if (CheckNil(skinnedRenderer) || skinnedRenderer!.material is not { } material) return;
        material.color = Color.red;
    }

    /// <summary>Paints the material of the mesh renderer on <paramref name="t"/> opaque red.</summary>
    public static void SetSkinnedColor(Transform? t)
    {
        if (CheckNil(t) || t!.GetComponent<MeshRenderer>()?.material is not { } material) return;
        material.color = Color.red;
    }

    /// <summary>
    /// The four channels (0..255) of an HTML colour text. A text that does not parse gives opaque white and a
    /// warning naming it.
    /// </summary>
    public static void HtmlColorStringToColor(string? colorStr, out float r, out float g, out float b, out float a)
    {
        if (!ColorUtility.TryParseHtmlString(colorStr, out Color c))
        {
            Debug.LogWarning($"UIHelp.HtmlColorStringToColor: \"{colorStr}\" is not a colour; white is used");
            c = Color.white;
        }
        Color32 c32 = c;
        (r, g, b, a) = (c32.r, c32.g, c32.b, c32.a);
    }

    /// <summary>Six upper-case hexadecimal digits of red, green and blue (0..1, halves rounded to even); alpha is ignored.</summary>
    public static string ColorToHtmlColorString(Color color) => ColorToHtmlColorString(color.r, color.g, color.b, color.a);

    public static string ColorToHtmlColorString(float r, float g, float b, float a) => ColorUtility.ToHtmlStringRGB(new Color(r, g, b, a));

    static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    static Color From255(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
