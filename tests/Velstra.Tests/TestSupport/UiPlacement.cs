using Engine;

namespace Velstra.Tests.TestSupport;

/// <summary>Places a UI object on the "UI" layer by its bottom-left corner, in pixels from the parent's bottom-left corner.</summary>
public static class UiPlacement
{
    public static T Place<T>(Transform parent, string name, float x, float y, float width, float height) where T : Component, new()
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer("UI") };
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(width, height);
        rt.anchoredPosition = new Vector2(x, y);
        return go.AddComponent<T>();
    }
}
