namespace Engine;

/// <summary>
/// Plays a clip from its object's position. Its state runs on the game clock (unscaled), whatever the backend:
/// <see cref="time"/> advances while it plays, a loop starts over, a clip that is not looped stops at its end.
/// Main thread.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? _clip;
    float _volume = 1f;
    float _pitch = 1f;
    float _spatialBlend;
    bool _mute;
    double _time;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public bool loop { get; set; }

    public float volume { get => _volume; set { _volume = Mathf.Clamp01(value); MixChanged(); } }

    /// <summary>Playback speed; the clip's time advances by pitch × elapsed seconds.</summary>
    public float pitch { get => _pitch; set { _pitch = Math.Max(0f, value); MixChanged(); } }

    public bool mute { get => _mute; set { _mute = value; MixChanged(); } }

    /// <summary>0 plays flat (music, UI sounds), 1 fully positioned: attenuated by distance and panned around the listener.</summary>
    public float spatialBlend { get => _spatialBlend; set { _spatialBlend = Mathf.Clamp01(value); MixChanged(); } }

    /// <summary>Within this distance of the listener a positioned sound is at full volume; beyond it the volume falls as minDistance / distance.</summary>
    public float minDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a positioned sound gets no quieter.</summary>
    public float maxDistance { get; set; } = 500f;

    public bool isPlaying { get; private set; }

    internal bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => (float)_time;
        set => _time = Math.Clamp(value, 0, _clip?.length ?? 0);
    }

    /// <summary>The source's object is destroyed when its clip ends (<see cref="PlayClipAtPoint"/>).</summary>
    internal bool DestroyWhenFinished { get; set; }

    /// <summary>The backend's own handle for this source's sound.</summary>
    internal object? BackendVoice { get; set; }

    internal AudioMix Mix { get; private set; }

    /// <summary>Plays the clip from its start; a source without a clip, or on an inactive object, stays silent.</summary>
    public void Play()
    {
        if (_clip is null || !isActiveAndEnabled) return;
        if (isPlaying || IsPaused) AudioDevice.Stop(this);
        _time = 0;
        isPlaying = true;
        IsPaused = false;
        Mix = AudioDevice.MixFor(this);
        AudioDevice.Start(this);
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        IsPaused = true;
        AudioDevice.Pause(this);
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        isPlaying = true;
        AudioDevice.Resume(this);
    }

    public void Stop()
    {
        bool sounding = isPlaying || IsPaused;
        isPlaying = IsPaused = false;
        _time = 0;
        if (sounding) AudioDevice.Stop(this);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="position"/> on a new object "One shot audio", which is
    /// destroyed when the clip ends.
    /// </summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var holder = new GameObject("One shot audio");
        holder.transform.position = position;
        var source = holder.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.DestroyWhenFinished = true;
        source.Play();
        if (!source.isPlaying) Destroy(holder);
    }

    /// <summary>Time phase, main thread: moves the clip on by <paramref name="seconds"/>; false when it ended.</summary>
    internal bool Advance(double seconds, out bool looped)
    {
        looped = false;
        double length = _clip?.length ?? 0;
        _time += seconds * _pitch;
        if (_time < length) return true;
        if (loop && length > 0)
        {
            _time %= length;
            looped = true;
            return true;
        }
        isPlaying = false;
        _time = 0;
        return false;
    }

    /// <summary>Time phase: takes the mix for this frame; true when it changed.</summary>
    internal bool Remix()
    {
        var mix = AudioDevice.MixFor(this);
        if (mix == Mix) return false;
        Mix = mix;
        return true;
    }

    void MixChanged()
    {
        if (isPlaying && Remix()) AudioDevice.backend.Mix(this, Mix);
    }

    /// <summary>Main thread, when switched: a disabled source stops.</summary>
    internal override void OnEnabledChanged()
    {
        if (!enabled) Stop();
    }

    /// <summary>Main thread, when its object leaves the active hierarchy: the sound stops.</summary>
    internal override void OnDeactivated() => Stop();

    /// <summary>Main thread, end of frame or immediate destruction: the sound stops.</summary>
    internal override void OnDestroying() => Stop();
}
