namespace Engine;

/// <summary>
/// A rectangular mask without stencil: graphics below it are scissored to its rectangle (intersected with any
/// rectangular mask further up), graphics wholly outside are culled, and pointer hits below it count only inside.
/// The clipping is computed in each canvas update and stored in the graphics' canvas renderers.
/// </summary>
public class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The mask's rectangle in world space (screen pixels under an overlay canvas).</summary>
    public Rect canvasRect => CanvasDrawList.WorldRect(rectTransform);

    /// <summary>Main thread, event dispatch: hits count only inside the rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        !isActiveAndEnabled || UIScreenPoint.Contains(rectTransform, sp, eventCamera);

    /// <summary>Main thread: clipping takes effect in the next canvas update.</summary>
    protected override void OnEnable() => CanvasUpdateRegistry.EnsureHooked();
}
