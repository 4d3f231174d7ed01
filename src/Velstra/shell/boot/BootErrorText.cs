/*
 * Puts a boot failure on screen as centred red text, on a new object parented to the top UI layer;
 * when that layer is not in the scene, nothing is shown.
 */
using Engine;

namespace Velstra;

/// <summary>The reason a boot stopped, drawn over everything under the top UI layer so the player sees it.</summary>
internal static class BootErrorText
{
    public const string ObjectName = "BootError";

    public static void Show(string reason)
    {
        if (GameObject.Find(FirstScene.TopLayerPath) is not { } top) return;
        var go = new GameObject(ObjectName) { layer = top.layer };
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(top.transform, false);
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        // With the anchors stretched, this is relative to the parent: 80 units less in width and
        // height.
        rect.sizeDelta = new Vector2(-80f, -80f);
        var text = go.AddComponent<Text>();
        text.font = Font.CreateDynamicFontFromOSFont(Fps.FontFamily, 28);
        text.fontSize = 28;
        text.color = new Color(1f, 0.35f, 0.3f, 1f);
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        text.text = "The game cannot start:\n" + reason;
    }
}
