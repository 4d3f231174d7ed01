namespace Engine.Tests.UI;

/// <summary>
/// A headless world with one screen-space overlay canvas (scale 1, so canvas units are screen pixels), a raycaster
/// and an event system. Objects made with <see cref="Add{T}"/> are placed by their bottom-left corner in pixels
/// (in canvas units from the canvas's corner when the parent is a canvas).
/// </summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld()
    {
        player = new HeadlessPlayer();
        var go = new GameObject("Canvas");
        canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        events = new GameObject("EventSystem").AddComponent<EventSystem>();
        Canvas.ForceUpdateCanvases();
    }

    public HeadlessPlayer player { get; }

    public Canvas canvas { get; }

    public EventSystem events { get; }

    public InjectedInput input => player.input;

    public T Add<T>(string name, float x, float y, float width, float height, Component? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SetParent((parent ?? canvas).transform, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(width, height);
        rt.anchoredPosition = parent is null or Canvas ? new Vector2(x, y) : new Vector2(x, y) - Corner(parent);
        return go.AddComponent<T>();
    }

    /// <summary>Screen position of the bottom-left corner of <paramref name="parent"/>'s rectangle.</summary>
    static Vector2 Corner(Component parent)
    {
        var corners = new Vector3[4];
        ((RectTransform)parent.transform).GetWorldCorners(corners);
        return corners[0];
    }

    public void Update() => Canvas.ForceUpdateCanvases();

    public void Frame() => player.RunFrame();

    public void Press(float x, float y)
    {
        input.MoveMouse(x, y).PressMouseButton();
        Frame();
    }

    public void MoveTo(float x, float y)
    {
        input.MoveMouse(x, y);
        Frame();
    }

    public void Release()
    {
        input.ReleaseMouseButton();
        Frame();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    public List<RaycastResult> HitsAt(float x, float y)
    {
        var data = new PointerEventData(events) { position = new Vector2(x, y) };
        var results = new List<RaycastResult>();
        events.RaycastAll(data, results);
        return results;
    }

    public void Dispose() => player.Dispose();
}
