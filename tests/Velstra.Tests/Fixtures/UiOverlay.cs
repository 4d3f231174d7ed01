using Engine;
using Object = Engine.Object;

namespace Velstra.Tests.Fixtures;

/// <summary>
/// One screen-space overlay canvas on the "UI" layer (scale 1: canvas units are screen pixels) with a raycaster,
/// and an event system. Torn down event system first.
/// </summary>
public sealed class UiOverlay : IDisposable
{
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiOverlay()
    {
        var canvasObject = new GameObject("Canvas") { layer = LayerMask.NameToLayer("UI") };
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>Places a UI object by its bottom-left corner, in pixels from the parent's (the canvas by default).</summary>
    public T Add<T>(string name, float x, float y, float width, float height, Component? parent = null) where T : Component, new() =>
        UiPlacement.Place<T>((parent ?? Canvas).transform, name, x, y, width, height, LayerMask.NameToLayer("UI"));

    public void Dispose()
    {
        Object.DestroyImmediate(Events.gameObject);
        Object.DestroyImmediate(Canvas.gameObject);
    }
}
