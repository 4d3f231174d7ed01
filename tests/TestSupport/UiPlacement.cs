using Engine;

namespace Velstra.TestSupport;

/// <summary>Places a UI object by its bottom-left corner and size, in pixels from the parent's bottom-left corner.</summary>
public static class UiPlacement
{
    public static T Place<T>(Transform parent, string name, float x, float y, float width, float height, int layer = 0) where T : Component, new()
    {
        var go = new GameObject(name) { layer = layer };
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(width, height);
        rt.anchoredPosition = new Vector2(x, y);
        return go.AddComponent<T>();
    }
}
