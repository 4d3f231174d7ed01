namespace Engine;

/// <summary>
/// Draws the particle system on the same object for the cameras that see its layer: each particle a square of
/// its current size and colour, textured by the material's main texture (or its tile of the texture sheet).
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    ParticleSystem? _system;

    [SerializeField]
    public ParticleSystemRenderMode renderMode { get; set; } = ParticleSystemRenderMode.Billboard;

    [SerializeField]
    Material? m_Material
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    [SerializeField]
    int m_SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public override Bounds bounds
    {
        get
        {
            if (System is not { particleCount: > 0 } ps) return new Bounds(transform.position, Vector3.zero);
            ReadOnlySpan<ParticleSystem.Particle> live = ps.Live;
            bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
            var min = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
            Vector3 max = -min;
            foreach (ref readonly ParticleSystem.Particle p in live)
            {
                Vector3 at = local ? transform.TransformPoint(p.position) : p.position;
                float half = p.startSize * 0.5f;
                min = Vector3.Min(min, at - new Vector3(half, half, 0f));
                max = Vector3.Max(max, at + new Vector3(half, half, 0f));
            }
            var b = new Bounds();
            b.SetMinMax(min, max);
            return b;
        }
    }

    /// <summary>The system on the same object, once found.</summary>
    internal ParticleSystem? System
    {
        get
        {
            if (_system is null || !IsAlive(_system)) _system = IsAttached ? gameObject.GetComponent<ParticleSystem>() : null;
            return _system;
        }
    }

    internal readonly ParticleQuads Quads = new();

    /// <summary>
    /// The corners of a particle's square around <paramref name="centre"/>, turned by <paramref name="angle"/> radians:
    /// centre − right − up, − right + up, + right + up, + right − up (right and up of length <paramref name="half"/>),
    /// matching the tile corners (x min, y min), (x min, y max), (x max, y max), (x max, y min).
    /// </summary>
    public static void QuadCorners(Vector3 centre, float half, float angle, Span<Vector3> corners)
    {
        float c = half, s = 0f;
        if (angle != 0f)
        {
            c = MathF.Cos(angle) * half;
            s = MathF.Sin(angle) * half;
        }
        var right = new Vector3(c, s, 0f);
        var up = new Vector3(-s, c, 0f);
        corners[0] = centre - right - up;
        corners[1] = centre - right + up;
        corners[2] = centre + right + up;
        corners[3] = centre + right - up;
    }

    internal override bool HasContent => System is { particleCount: > 0, drivenExternally: false };
}
