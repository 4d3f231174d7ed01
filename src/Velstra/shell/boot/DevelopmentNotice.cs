using Engine;

namespace Velstra;

/// <summary>
/// A line of small text at the bottom of the screen under the top UI layer, one per name, telling a developer what
/// the game waits for or what went wrong (a CDN that does not answer, a failed script reload). Main thread.
/// </summary>
public static class DevelopmentNotice
{
    /// <summary>Shows <paramref name="text"/> in the notice called <paramref name="name"/>, making it when needed.</summary>
    public static void Show(string name, string text, Color color)
    {
        if (GameObject.Find(FirstScene.TopLayerPath) is not { } top) return;
        var label = top.transform.Find(name)?.GetComponent<Text>() ?? Create(top, name);
        label.color = color;
        label.text = text;
    }

    /// <summary>Removes the notice called <paramref name="name"/>, if shown.</summary>
    public static void Hide(string name)
    {
        if (GameObject.Find(FirstScene.TopLayerPath)?.transform.Find(name) is { } shown) Engine.Object.DestroyImmediate(shown.gameObject);
    }

    /// <summary>The text of the notice called <paramref name="name"/>, or null when none is shown.</summary>
    public static string? Current(string name) =>
        GameObject.Find(FirstScene.TopLayerPath)?.transform.Find(name)?.GetComponent<Text>()?.text;

    static Text Create(GameObject top, string name)
    {
        var go = new GameObject(name) { layer = top.layer };
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(top.transform, false);
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = new Vector2(1f, 0f);
        rect.pivot = new Vector2(0.5f, 0f);
        rect.anchoredPosition = new Vector2(0f, 12f);
        rect.sizeDelta = new Vector2(-40f, 120f);
        var text = go.AddComponent<Text>();
        text.font = Font.CreateDynamicFontFromOSFont(Fps.FontFamily, 20);
        text.fontSize = 20;
        text.alignment = TextAnchor.LowerLeft;
        text.raycastTarget = false;
        return text;
    }
}
