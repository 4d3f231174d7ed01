namespace Engine;

/// <summary>
/// The legacy player: plays clips by name on its object's tree, one at a time (a cross-fade blends the old one
/// out). With <see cref="playAutomatically"/> the default <see cref="clip"/> starts whenever the component becomes
/// live. A clip that plays once stops on its last frame. Poses are written after Update and the coroutines.
/// </summary>
public sealed class Animation : Behaviour, ITickListMember
{
    readonly Dictionary<string, AnimationClip> _aliases = new(StringComparer.Ordinal);
    readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    AnimationClip? _playing;
    float _time;
    AnimationClip? _fadingOut;
    float _fadeOutTime;
    float _fadeLength;
    float _fadeElapsed;

    int ITickListMember.TickIndex { get; set; } = -1;

    /// <summary>The default clip, played by <see cref="Play()"/> and automatically.</summary>
    public AnimationClip? clip;

    /// <summary>The clips that can be played by name (their own names).</summary>
    public AnimationClip?[] clips = [];

    public bool playAutomatically = true;

    /// <summary>Overrides the clips' own wrap mode unless <see cref="WrapMode.Default"/>.</summary>
    public WrapMode wrapMode = WrapMode.Default;

    public bool isPlaying => _playing is not null;

    public bool IsPlaying(string name) => _playing is not null && Find(name) is { } c && ReferenceEquals(c, _playing);

    public int GetClipCount() => Names().Count();

    public AnimationClip? GetClip(string name) => Find(name);

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (string.IsNullOrEmpty(newName)) throw new ArgumentException("a clip needs a name to be played by", nameof(newName));
        _aliases[newName] = clip;
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => clip is { } c && IsAlive(c) && Start(c);

    /// <summary>Plays the clip called <paramref name="animation"/> from its start; false (and nothing changes) when there is none.</summary>
    public bool Play(string animation) => Find(animation) is { } c && Start(c);

    /// <summary>Blends from what plays into the named clip over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string animation, float fadeLength = 0.3f)
    {
        if (Find(animation) is not { } c) return;
        if (_playing is not null && fadeLength > 0f && float.IsFinite(fadeLength))
        {
            _fadingOut = _playing;
            _fadeOutTime = _time;
            _fadeLength = fadeLength;
            _fadeElapsed = 0f;
        }
        _playing = c;
        _time = 0f;
        Sample();
    }

    /// <summary>Stops playing; the tree keeps its current pose.</summary>
    public void Stop()
    {
        _playing = null;
        _fadingOut = null;
    }

    public void Stop(string name)
    {
        if (IsPlaying(name)) Stop();
    }

    /// <summary>Back to the start of the clip that plays.</summary>
    public void Rewind() => _time = 0f;

    /// <summary>Poses the tree at the current time of what plays, without advancing.</summary>
    public void Sample()
    {
        if (!IsAttached || _playing is null) return;
        Pose(_playing, _time, 1f);
    }

    /// <summary>Main thread, after Update and the coroutines: advances what plays by the frame time and poses the tree.</summary>
    internal void Tick()
    {
        if (_playing is null) return;
        float dt = Time.deltaTime;
        if (!IsAlive(_playing))
        {
            Stop();
            return;
        }
        _time += dt;
        AnimationClip playing = _playing;
        WrapMode mode = ModeOf(playing);
        if (_fadingOut is { } old && IsAlive(old))
        {
            _fadeOutTime += dt;
            _fadeElapsed += dt;
            Pose(old, _fadeOutTime, 1f);
            if (_fadeElapsed >= _fadeLength) _fadingOut = null;
        }
        Pose(playing, _time, _fadingOut is null ? 1f : Math.Clamp(_fadeElapsed / _fadeLength, 0f, 1f));
        if (mode is WrapMode.Once or WrapMode.Default && _time >= playing.length) Stop();
    }

    /// <summary>Main thread: joins the per-frame evaluation while live; plays the default clip when set to.</summary>
    internal override void OnActivated() => Follow(starting: true);

    /// <summary>Main thread: the object went inactive; the player leaves the per-frame work.</summary>
    internal override void OnDeactivated() => AnimationSystem.Animations.Remove(this);

    /// <summary>Main thread, right after enabled changed: the player joins or leaves the per-frame work.</summary>
    internal override void OnEnabledChanged() => Follow(starting: enabled);

    /// <summary>Main thread, when destroyed: the player leaves the per-frame work.</summary>
    internal override void OnDestroying() => AnimationSystem.Animations.Remove(this);

    void Follow(bool starting)
    {
        if (!isActiveAndEnabled)
        {
            AnimationSystem.Animations.Remove(this);
            return;
        }
        AnimationSystem.Join(this);
        if (starting && playAutomatically && !isPlaying) Play();
    }

    bool Start(AnimationClip c)
    {
        _playing = c;
        _time = 0f;
        _fadingOut = null;
        Sample();
        return true;
    }

    WrapMode ModeOf(AnimationClip c) => wrapMode != WrapMode.Default ? wrapMode : c.wrapMode;

    void Pose(AnimationClip c, float time, float weight)
    {
        if (!_bindings.TryGetValue(c, out ClipBinding? binding) || binding.Version != c.Version)
            _bindings[c] = binding = new ClipBinding(c, gameObject);
        WrapMode mode = ModeOf(c);
        binding.Apply(c.LocalTime(time, mode is WrapMode.Loop or WrapMode.PingPong ? mode : WrapMode.ClampForever), weight);
    }

    AnimationClip? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_aliases.TryGetValue(name, out AnimationClip? alias) && IsAlive(alias)) return alias;
        foreach (AnimationClip? c in clips)
            if (c is not null && IsAlive(c) && c.name == name) return c;
        return clip is { } d && IsAlive(d) && d.name == name ? d : null;
    }

    IEnumerable<string> Names() =>
        _aliases.Keys.Concat(clips.Where(c => c is not null && IsAlive(c)).Select(c => c!.name))
            .Concat(clip is { } d && IsAlive(d) ? [d.name] : []).Distinct();
}
