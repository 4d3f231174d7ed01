namespace Engine;

/// <summary>
/// Screen points and rectangles. A null camera means a screen-space overlay canvas, whose world units are screen
/// pixels (origin bottom-left).
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The point of the rectangle's plane under the screen point, in the rectangle's local space; false when the ray misses the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return UIScreenPoint.ToLocal(rect, screenPoint, cam, out localPoint);
    }

    /// <summary>The same point in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 local)) return false;
        worldPoint = rect.TransformPoint(new Vector3(local.x, local.y, 0f));
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return UIScreenPoint.Contains(rect, screenPoint, cam);
    }

    /// <summary>Where a world point shows on the screen; without a camera its x and y.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.x, worldPoint.y);
        Vector3 screen = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(screen.x, screen.y);
    }
}
