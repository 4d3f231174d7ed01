namespace Engine;

/// <summary>A component that can refuse pointer hits on the graphics at or below its object (masks, custom hit shapes).</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>Main thread, event dispatch: whether a hit at screen point <paramref name="sp"/> counts.</summary>
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}
