namespace Engine;

/// <summary>
/// The process's audio output: the sounding sources and the backend they play through (silent until a window
/// opens a device). Sources advance at the start of each frame (time phase), before any script runs. Main thread.
/// </summary>
public static class AudioDevice
{
    static readonly List<AudioSource> s_active = new();
    static IAudioBackend s_backend = new SilentAudioBackend();

    static AudioDevice() => FrameLoop.AddHook(FramePhase.Time, Advance);

    public static IAudioBackend backend => s_backend;

    /// <summary>
    /// Plays through <paramref name="next"/> from now on; what sounds now is stopped on the old backend and the
    /// old backend is returned (its owner disposes it).
    /// </summary>
    public static IAudioBackend Use(IAudioBackend next)
    {
        ArgumentNullException.ThrowIfNull(next);
        foreach (var source in s_active) s_backend.Stop(source);
        s_active.Clear();
        var previous = s_backend;
        s_backend = next;
        return previous;
    }

    internal static void Start(AudioSource source)
    {
        if (IndexOf(source) < 0) s_active.Add(source);
        s_backend.Play(source, source.clip!, source.Mix);
    }

    internal static void Pause(AudioSource source) => s_backend.Pause(source);

    internal static void Resume(AudioSource source) => s_backend.Resume(source);

    internal static void Stop(AudioSource source)
    {
        int at = IndexOf(source);
        if (at >= 0) s_active.RemoveAt(at);
        s_backend.Stop(source);
    }

    // By reference: destroyed objects compare equal to each other.
    static int IndexOf(AudioSource source) => s_active.FindIndex(s => ReferenceEquals(s, source));

    internal static void RemixAll()
    {
        foreach (var source in s_active)
            if (source.isPlaying && source.Remix()) s_backend.Mix(source, source.Mix);
    }

    /// <summary>Volume after the listener, the mute switch and distance; pan from the listener's right.</summary>
    internal static AudioMix MixFor(AudioSource source)
    {
        float volume = source.mute ? 0f : source.volume * AudioListener.volume;
        float pan = 0f;
        var listener = AudioListener.Current;
        if (source.spatialBlend > 0 && listener is not null)
        {
            var offset = source.transform.position - listener.transform.position;
            float distance = Math.Clamp(offset.magnitude, source.minDistance, Math.Max(source.minDistance, source.maxDistance));
            float attenuation = distance > 0 ? source.minDistance / distance : 1f;
            volume *= 1f - source.spatialBlend + source.spatialBlend * attenuation;
            if (offset.magnitude > 1e-4f)
                pan = source.spatialBlend * Vector3.Dot(offset.normalized, listener.transform.rotation * Vector3.right);
        }
        return new AudioMix(volume, pan, source.pitch);
    }

    /// <summary>Time phase, main thread: moves every playing source on by the frame's unscaled time.</summary>
    static void Advance()
    {
        if (s_active.Count == 0) return;
        double seconds = Time.unscaledDeltaTime;
        for (int i = s_active.Count - 1; i >= 0; i--)
        {
            var source = s_active[i];
            if (!Object.IsAlive(source))
            {
                s_active.RemoveAt(i);
                s_backend.Stop(source);
                continue;
            }
            if (!source.isPlaying) continue;
            if (!source.Advance(seconds, out bool looped))
            {
                s_active.RemoveAt(i);
                s_backend.Stop(source);
                if (source.DestroyWhenFinished) Object.Destroy(source.gameObject);
                continue;
            }
            if (looped) s_backend.Play(source, source.clip!, source.Mix);
            else if (source.Remix()) s_backend.Mix(source, source.Mix);
        }
    }
}
