using Engine;

namespace Velstra.Benchmarks;

/// <summary>Places UI elements on a benchmark canvas by their bottom-left corner and size.</summary>
static class CanvasLayout
{
    public static T Place<T>(Transform canvas, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var go = new GameObject(name);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return go.AddComponent<T>();
    }
}
