namespace Engine;

/// <summary>
/// A view into the world: looks along its transform's forward (+z), orthographic or perspective, onto the part
/// of the screen given by <see cref="rect"/>. Screen points are pixels from the bottom-left corner; their z is the
/// distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> s_all = new();
    static readonly List<Camera> s_ordered = new();
    static readonly List<IRenderImageHandler> s_effects = new();

    public Camera() => s_all.Add(this);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (Camera c in s_all)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras, in depth order.</summary>
    public static Camera[] allCameras => InDepthOrder().ToArray();

    public static int allCamerasCount => InDepthOrder().Count;

    /// <summary>Layers it draws, as a mask of bits (all by default).</summary>
    public int cullingMask { get; set; } = -1;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    /// <summary>Where it draws; null for the screen. A camera with a target draws into it every frame, before the screen cameras.</summary>
    public RenderTexture? targetTexture
    {
        get => _targetTexture is not null && IsAlive(_targetTexture) ? _targetTexture : null;
        set => _targetTexture = value;
    }

    RenderTexture? _targetTexture;

    internal bool ClearsWithColor => clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;

    /// <summary>
    /// Draws the camera now into its target (the screen when it has none), through the image effects on its object
    /// in component order. Main thread.
    /// </summary>
    public void Render()
    {
        GraphicsBackend backend = GraphicsBackend.current;
        CollectEffects();
        RenderTexture? target = targetTexture;
        if (s_effects.Count == 0)
        {
            backend.DrawCamera(this, target);
            return;
        }
        var effects = s_effects.ToArray();
        RenderTexture source = RenderTexture.GetTemporary(pixelWidth, pixelHeight, 24);
        backend.DrawCamera(this, source);
        for (int i = 0; i < effects.Length; i++)
        {
            bool last = i == effects.Length - 1;
            RenderTexture? destination = last ? target : RenderTexture.GetTemporary(pixelWidth, pixelHeight, 24);
            effects[i].OnRenderImage(source, destination);
            RenderTexture.ReleaseTemporary(source);
            if (destination is not null) source = destination;
        }
    }

    /// <summary>A ray from the camera through a screen point: straight ahead from the point for orthographic cameras.</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        if (orthographic)
            return new Ray(ScreenToWorldPoint(new Vector3(position.x, position.y, nearClipPlane)), transform.forward);
        Vector3 origin = transform.position;
        return new Ray(origin, ScreenToWorldPoint(new Vector3(position.x, position.y, 1f)) - origin);
    }

    /// <summary>Enabled cameras sorted by depth (stable for equal depths); the list is reused.</summary>
    internal static List<Camera> InDepthOrder()
    {
        s_ordered.Clear();
        foreach (Camera c in s_all)
            if (c.isActiveAndEnabled) s_ordered.Add(c);
        for (int i = 1; i < s_ordered.Count; i++)
        {
            Camera c = s_ordered[i];
            int j = i - 1;
            for (; j >= 0 && s_ordered[j].depth > c.depth; j--) s_ordered[j + 1] = s_ordered[j];
            s_ordered[j + 1] = c;
        }
        return s_ordered;
    }

    void CollectEffects()
    {
        s_effects.Clear();
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IRenderImageHandler effect && (components[i] is not Behaviour b || b.isActiveAndEnabled)) s_effects.Add(effect);
    }

    /// <summary>Main thread, when destroyed: the camera leaves the camera list.</summary>
    internal override void OnDestroying()
    {
        s_all.Remove(this);
        base.OnDestroying();
    }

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

    public Rect pixelRect
    {
        get
        {
            RenderTexture? target = targetTexture;
            float w = target?.width ?? Screen.width, h = target?.height ?? Screen.height;
            return new Rect(rect.x * w, rect.y * h, rect.width * w, rect.height * h);
        }
    }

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
