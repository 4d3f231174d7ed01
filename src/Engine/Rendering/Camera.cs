namespace Engine;

/// <summary>
/// A view into the world: looks along its transform's forward (+z), orthographic or perspective, onto the part
/// of the screen given by <see cref="rect"/>. Screen points are pixels from the bottom-left corner; their z is the
/// distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool orthographic { get; set; } = true;

    /// <summary>Half the height of the view in world units, for orthographic cameras.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Draw order among cameras: lower draws first.</summary>
    public float depth { get; set; }

    /// <summary>The part of the screen it draws into, as fractions of the screen.</summary>
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    public Rect pixelRect => new(rect.x * Screen.width, rect.y * Screen.height, rect.width * Screen.width, rect.height * Screen.height);

    public int pixelWidth => (int)pixelRect.width;

    public int pixelHeight => (int)pixelRect.height;

    public float aspect => pixelRect.height > 0f ? pixelRect.width / pixelRect.height : 1f;

    /// <summary>World to view space, where the camera looks down -z.</summary>
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * transform.worldToLocalMatrix;

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 v = worldToCameraMatrix.MultiplyPoint3x4(position);
        float distance = -v.z;
        Vector2 half = HalfExtents(distance);
        Rect px = pixelRect;
        float nx = half.x != 0f ? v.x / half.x : 0f, ny = half.y != 0f ? v.y / half.y : 0f;
        return new Vector3(px.x + (nx + 1f) * 0.5f * px.width, px.y + (ny + 1f) * 0.5f * px.height, distance);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        Rect px = pixelRect;
        float nx = px.width > 0f ? (position.x - px.x) / px.width * 2f - 1f : 0f;
        float ny = px.height > 0f ? (position.y - px.y) / px.height * 2f - 1f : 0f;
        Vector2 half = HalfExtents(position.z);
        var local = new Vector3(nx * half.x, ny * half.y, position.z);
        return transform.localToWorldMatrix.MultiplyPoint3x4(local);
    }

    /// <summary>Half width and height of the view at <paramref name="distance"/> in front of the camera.</summary>
    Vector2 HalfExtents(float distance)
    {
        float halfHeight = orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Vector2(halfHeight * aspect, halfHeight);
    }
}
