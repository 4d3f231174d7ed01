namespace Engine;

/// <summary>
/// The backend of headless runs and of machines without an audio device: nothing is heard, but every start is
/// recorded and the sounding sources are known, so a test can read what would have played. Main thread.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly List<AudioPlayback> _played = new();
    readonly Dictionary<AudioSource, AudioMix> _sounding = new(ReferenceEqualityComparer.Instance);

    public string name => "silent";

    /// <summary>Every clip start, in order, loops restarting included.</summary>
    public IReadOnlyList<AudioPlayback> played => _played;

    /// <summary>Sources whose sound is on now (playing, not paused), with their current mix.</summary>
    public IReadOnlyDictionary<AudioSource, AudioMix> sounding => _sounding;

    public void Play(AudioSource source, AudioClip clip, AudioMix mix)
    {
        _played.Add(new AudioPlayback(clip.name, mix, source.loop, source.transform.position, Time.unscaledTimeAsDouble));
        _sounding[source] = mix;
    }

    public void Pause(AudioSource source) => _sounding.Remove(source);

    public void Resume(AudioSource source) => _sounding[source] = source.Mix;

    public void Stop(AudioSource source) => _sounding.Remove(source);

    public void Mix(AudioSource source, AudioMix mix)
    {
        if (_sounding.ContainsKey(source)) _sounding[source] = mix;
    }

    public void Dispose() => _sounding.Clear();
}
