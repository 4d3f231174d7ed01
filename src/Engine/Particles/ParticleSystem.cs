namespace Engine;

/// <summary>
/// A CPU particle system: emits by rate and bursts from its shape, moves its particles on the game clock (or
/// the real one) and hands them to its renderer or a UI particle graphic. The simulation runs once per frame
/// after LateUpdate. With <see cref="useAutoRandomSeed"/> off, the same <see cref="randomSeed"/> and the same
/// frame times give the same particles.
/// <para>Stop ends emission at once and the system reads as stopped; the live particles still finish their
/// lives unless cleared.</para>
/// </summary>
public sealed partial class ParticleSystem : Component, ITickListMember
{
    const float Gravity = 9.81f;

    /// <summary>The longest jump <see cref="Simulate"/> makes (in steps of 1/60 s); a longer one is cut to it.</summary>
    const float MaxSimulateSeconds = 600f;

    Particle[] _particles = [];
    int _count;
    ParticleSystemState _state = ParticleSystemState.Stopped;
    bool _emitting;
    float _time;
    float _delayLeft;
    double _rateCarry;
    int[] _burstCycles = [];
    ParticleRandom _random;

    int ITickListMember.TickIndex { get; set; } = -1;

    [SerializeField] public MainModule main { get; private set; } = new();

    [SerializeField] public EmissionModule emission { get; private set; } = new();

    [SerializeField] public ShapeModule shape { get; private set; } = new();

    [SerializeField] public VelocityOverLifetimeModule velocityOverLifetime { get; private set; } = new();

    [SerializeField] public ColorOverLifetimeModule colorOverLifetime { get; private set; } = new();

    [SerializeField] public SizeOverLifetimeModule sizeOverLifetime { get; private set; } = new();

    [SerializeField] public TextureSheetAnimationModule textureSheetAnimation { get; private set; } = new();

    /// <summary>Seed of the next run when <see cref="useAutoRandomSeed"/> is off.</summary>
    public uint randomSeed;

    /// <summary>Each run draws a new seed; switch off for a repeatable effect.</summary>
    public bool useAutoRandomSeed = true;

    public bool isPlaying => _state == ParticleSystemState.Playing;

    public bool isPaused => _state == ParticleSystemState.Paused;

    public bool isStopped => _state == ParticleSystemState.Stopped;

    public bool isEmitting => _state == ParticleSystemState.Playing && _emitting;

    public int particleCount => _count;

    /// <summary>Seconds into the current run.</summary>
    public float time => _time;

    /// <summary>Set while another component (a UI particle graphic) advances the system through <see cref="Advance"/>; the frame loop then leaves it alone.</summary>
    public bool drivenExternally { get; set; }

    internal ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    /// <summary>Starts a run (or resumes a paused one); <paramref name="withChildren"/> also the systems below.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (ParticleSystem ps in Systems(withChildren)) ps.PlayOwn();
    }

    /// <summary>Freezes the system and its particles where they are.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (ParticleSystem ps in Systems(withChildren))
            if (ps._state == ParticleSystemState.Playing) ps._state = ParticleSystemState.Paused;
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (ParticleSystem ps in Systems(withChildren))
        {
            ps._state = ParticleSystemState.Stopped;
            ps._emitting = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps._count = 0;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (ParticleSystem ps in Systems(withChildren)) ps._count = 0;
    }

    public bool IsAlive(bool withChildren = true)
    {
        foreach (ParticleSystem ps in Systems(withChildren))
            if (!ps.isStopped || ps._count > 0) return true;
        return false;
    }

    /// <summary>Emits <paramref name="count"/> particles now, from the shape, whatever the state.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (int i = 0; i < count; i++) EmitOne();
    }

    /// <summary>
    /// Advances by <paramref name="t"/> seconds at once (from a new run with <paramref name="restart"/>), then leaves
    /// the system paused, as a preview or a jump to a moment of the effect.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (ParticleSystem ps in Systems(withChildren))
        {
            if (restart)
            {
                ps._count = 0;
                ps._state = ParticleSystemState.Stopped;
            }
            if (ps._state == ParticleSystemState.Stopped) ps.PlayOwn();
            ps._state = ParticleSystemState.Playing;
            const float step = 1f / 60f;
            float left = float.IsFinite(t) ? Math.Clamp(t, 0f, MaxSimulateSeconds) : 0f;
            for (int i = (int)MathF.Ceiling(left / step); i > 0; i--, left -= step) ps.Step(Math.Min(step, left) * ps.main.simulationSpeed);
            ps._state = ParticleSystemState.Paused;
        }
    }

    /// <summary>Copies the live particles into <paramref name="particles"/>; returns how many it copied.</summary>
    public int GetParticles(Particle[] particles) => GetParticles(particles, particles?.Length ?? 0, 0);

    public int GetParticles(Particle[] particles, int size, int offset = 0)
    {
        ArgumentNullException.ThrowIfNull(particles);
        if (offset < 0 || offset > _count || size < 0) return 0;
        int n = Math.Min(Math.Min(size, particles.Length), _count - offset);
        Array.Copy(_particles, offset, particles, 0, n);
        return n;
    }

    /// <summary>Replaces the live particles by the first <paramref name="size"/> of <paramref name="particles"/> (up to the maximum).</summary>
    public void SetParticles(Particle[] particles, int size)
    {
        ArgumentNullException.ThrowIfNull(particles);
        EnsureCapacity();
        _count = Math.Clamp(Math.Min(size, particles.Length), 0, _particles.Length);
        Array.Copy(particles, _particles, _count);
    }

    public void SetParticles(Particle[] particles) => SetParticles(particles, particles?.Length ?? 0);

    /// <summary>Main thread, after LateUpdate: one frame of the system's clock.</summary>
    internal void Tick()
    {
        if (_state == ParticleSystemState.Paused || (_state == ParticleSystemState.Stopped && _count == 0)) return;
        Advance(main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds of the frame, times the simulation speed, unless paused.</summary>
    public void Advance(float deltaTime)
    {
        if (_state == ParticleSystemState.Paused || !float.IsFinite(deltaTime) || deltaTime <= 0f) return;
        Step(deltaTime * main.simulationSpeed);
    }

    IEnumerable<ParticleSystem> Systems(bool withChildren)
    {
        if (!withChildren || !IsAttached) return [this];
        return gameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
    }

    void PlayOwn()
    {
        if (_state == ParticleSystemState.Playing) return;
        if (_state == ParticleSystemState.Stopped)
        {
            _time = 0f;
            _rateCarry = 0f;
            _delayLeft = Math.Max(0f, main.startDelay);
            _burstCycles = new int[emission.bursts.Length];
            _random = new ParticleRandom(useAutoRandomSeed ? (uint)System.Random.Shared.Next() : randomSeed);
        }
        _state = ParticleSystemState.Playing;
        _emitting = true;
        EnsureCapacity();
        if (IsAttached && gameObject.activeInHierarchy) ParticleSimulation.Join(this);
    }

    void EnsureCapacity()
    {
        int max = main.maxParticles;
        if (_particles.Length == max) return;
        Array.Resize(ref _particles, max);
        _count = Math.Min(_count, max);
    }

    /// <summary>Main thread: the system joins the per-frame simulation; a stopped one plays when set to play on awake.</summary>
    internal override void OnActivated()
    {
        ParticleSimulation.Join(this);
        if (main.playOnAwake && isStopped) PlayOwn();
    }

    /// <summary>Main thread: the object went inactive; the system leaves the per-frame work.</summary>
    internal override void OnDeactivated() => ParticleSimulation.Systems.Remove(this);

    /// <summary>Main thread, when destroyed: the system leaves the per-frame work.</summary>
    internal override void OnDestroying() => ParticleSimulation.Systems.Remove(this);
}
