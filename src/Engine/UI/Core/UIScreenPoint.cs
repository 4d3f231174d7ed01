namespace Engine;

/// <summary>
/// Screen points to rectangle-local points: the ray through the screen point (straight into the screen without a
/// camera, as for overlay canvases; through the camera otherwise) meets the rectangle's plane.
/// </summary>
internal static class UIScreenPoint
{
    public static bool ToLocal(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = default;
        Vector3 origin, direction;
        if (camera is null)
        {
            origin = new Vector3(screenPoint.x, screenPoint.y, -1e5f);
            direction = new Vector3(0f, 0f, 1f);
        }
        else if (camera.orthographic)
        {
            origin = camera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 0f));
            direction = camera.transform.forward;
        }
        else
        {
            origin = camera.transform.position;
            direction = camera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 1f)) - origin;
        }
        Vector3 normal = rect.forward;
        float denominator = Vector3.Dot(direction, normal);
        if (MathF.Abs(denominator) < 1e-8f) return false;
        float distance = Vector3.Dot(rect.position - origin, normal) / denominator;
        if (camera is not null && distance < 0f) return false;
        Vector3 hit = origin + direction * distance;
        local = rect.InverseTransformPoint(hit);
        return true;
    }

    public static bool Contains(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ToLocal(rect, screenPoint, camera, out Vector2 local) && rect.rect.Contains(local);
}
