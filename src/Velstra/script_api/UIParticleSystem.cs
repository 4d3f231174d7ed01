using Engine;

namespace Velstra;

/// <summary>
/// Draws the particle system on the same object as UI quads, so its particles sort and mask like other UI.
/// It takes the system over: the particle renderer is switched off and the system advances here, by the real
/// frame time, in LateUpdate (<see cref="fixedTime"/>) or in Update. Never a pointer target.
/// </summary>
public sealed class UIParticleSystem : MaskableGraphic
{
    ParticleSystem? _system;
    ParticleSystem.Particle[] _particles = [];
    readonly Vector3[] _quad = new Vector3[4];
    Texture? _lastMainTexture;
    bool _setUp;

    /// <summary>Advance in LateUpdate (true) or in Update.</summary>
    public bool fixedTime = true;

    /// <summary>The system's maximum particle count is capped at this.</summary>
    public int maxParticleCount = 15;

    /// <summary>Texture coordinates of a particle without texture-sheet animation: x min, y min, x max, y max.</summary>
    public Vector4 imageUV { get; private set; } = new(0f, 0f, 1f, 1f);

    public int textureSheetAnimationFrames { get; private set; }

    public Vector2 textureSheetAnimationFrameSize { get; private set; }

    public Material? currentMaterial { get; private set; }

    public Texture? currentTexture { get; private set; }

    public override Texture2D? mainTexture => currentTexture as Texture2D;

    public override bool raycastTarget
    {
        get => false;
        set { }
    }

    /// <summary>Main thread, when woken: takes the particle system over.</summary>
    protected override void Awake()
    {
        base.Awake();
        SetUp();
    }

    /// <summary>Main thread, update phase: advances the system unless that happens in LateUpdate.</summary>
    protected override void Update()
    {
        if (!fixedTime) Advance();
    }

    /// <summary>Main thread, late update phase: advances the system (with <see cref="fixedTime"/>) and marks the mesh for the canvas update.</summary>
    protected override void LateUpdate()
    {
        if (!_setUp || !ReferenceEquals(currentMaterial, material) || !ReferenceEquals(_lastMainTexture, material.mainTexture)) SetUp();
        if (fixedTime) Advance();
        SetVerticesDirty();
    }

    /// <summary>Main thread, when switched off or destroyed: the system goes back to simulating itself.</summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        if (_system is not null && Engine.Object.IsAlive(_system)) _system.drivenExternally = false;
        _setUp = false;
    }

    void SetUp()
    {
        _system = GetComponent<ParticleSystem>();
        if (_system is null)
        {
            enabled = false;
            return;
        }
        _setUp = true;
        _system.drivenExternally = true;
        if (_system.main.maxParticles > maxParticleCount) _system.main.maxParticles = maxParticleCount;
        if (GetComponent<ParticleSystemRenderer>() is { } renderer)
        {
            renderer.sharedMaterial = null;
            renderer.enabled = false;
        }
        currentMaterial = material;
        _lastMainTexture = currentMaterial.mainTexture;
        currentTexture = _lastMainTexture;
        _system.main.scalingMode = ParticleSystemScalingMode.Hierarchy;
        _particles = new ParticleSystem.Particle[_system.main.maxParticles];
        imageUV = new Vector4(0f, 0f, 1f, 1f);
        ParticleSystem.TextureSheetAnimationModule sheet = _system.textureSheetAnimation;
        if (sheet.enabled)
        {
            textureSheetAnimationFrames = sheet.tilesX * sheet.tilesY;
            textureSheetAnimationFrameSize = new Vector2(1f / sheet.tilesX, 1f / sheet.tilesY);
        }
        SetMaterialDirty();
    }

    void Advance()
    {
        if (_system is not null && Engine.Object.IsAlive(_system)) _system.Advance(Time.unscaledDeltaTime);
    }

    /// <summary>Main thread, canvas update: one quad per live particle.</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!gameObject.activeInHierarchy || _system is not { } ps || !Engine.Object.IsAlive(ps)) return;
        if (_particles.Length < ps.main.maxParticles) _particles = new ParticleSystem.Particle[ps.main.maxParticles];
        int count = ps.GetParticles(_particles);
        bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        float scale = ps.main.scalingMode == ParticleSystemScalingMode.Shape && canvas is { } c && c.scaleFactor > 0f ? c.scaleFactor : 1f;
        bool sheetOn = ps.textureSheetAnimation.enabled && textureSheetAnimationFrames > 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly ParticleSystem.Particle p = ref _particles[i];
            Vector3 position = local ? p.position : transform.InverseTransformPoint(p.position);
            position /= scale;
            float angle = -p.rotation * Mathf.Deg2Rad;
            Color32 colour = p.GetCurrentColor(ps);
            float half = p.GetCurrentSize(ps) * 0.5f;
            Vector4 uv = sheetOn ? p.GetCurrentTileUV(ps) : imageUV;
            ParticleSystemRenderer.QuadCorners(position, half, angle, _quad);
            int first = vh.currentVertCount;
            vh.AddVert(_quad[0], colour, new Vector2(uv.x, uv.y));
            vh.AddVert(_quad[1], colour, new Vector2(uv.x, uv.w));
            vh.AddVert(_quad[2], colour, new Vector2(uv.z, uv.w));
            vh.AddVert(_quad[3], colour, new Vector2(uv.z, uv.y));
            vh.AddTriangle(first, first + 1, first + 2);
            vh.AddTriangle(first + 2, first + 3, first);
        }
    }
}
