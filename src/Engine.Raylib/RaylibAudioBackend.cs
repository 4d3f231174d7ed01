using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays sources through Raylib's audio device: one sound per clip, decoded once, and an alias of it per sounding
/// source. <see cref="Open"/> falls back to the silent backend on a machine with no audio device. Main thread.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    static int s_noDeviceReported;

    readonly Dictionary<AudioClip, Sound?> _sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Sound> _voices = new(ReferenceEqualityComparer.Instance);

    RaylibAudioBackend() { }

    public string name => "raylib";

    /// <summary>
    /// Opens the audio device and makes it the engine's backend; on a machine with none the engine stays silent,
    /// which is said once per process. Returns the backend to dispose when the window closes, or null.
    /// </summary>
    public static RaylibAudioBackend? Open()
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            if (Interlocked.Exchange(ref s_noDeviceReported, 1) == 0)
                Debug.LogWarning("audio: no audio device, sounds play on the silent backend");
            return null;
        }
        var backend = new RaylibAudioBackend();
        AudioDevice.Use(backend).Dispose();
        return backend;
    }

    public void Play(AudioSource source, AudioClip clip, AudioMix mix)
    {
        if (_voices.Remove(source, out var old)) Release(old);
        if (SoundOf(clip) is not { } sound) return;
        var voice = RL.LoadSoundAlias(sound);
        _voices[source] = voice;
        Apply(voice, mix);
        RL.PlaySound(voice);
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice)) RL.PauseSound(voice);
    }

    public void Resume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice)) RL.ResumeSound(voice);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.Remove(source, out var voice)) Release(voice);
    }

    public void Mix(AudioSource source, AudioMix mix)
    {
        if (_voices.TryGetValue(source, out var voice)) Apply(voice, mix);
    }

    /// <summary>Gives the engine the silent backend again and closes the device.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(AudioDevice.backend, this)) AudioDevice.Use(new SilentAudioBackend());
        foreach (var voice in _voices.Values) Release(voice);
        _voices.Clear();
        foreach (var sound in _sounds.Values)
            if (sound is { } s) RL.UnloadSound(s);
        _sounds.Clear();
        RL.CloseAudioDevice();
    }

    static void Apply(Sound voice, AudioMix mix)
    {
        RL.SetSoundVolume(voice, mix.Volume);
        RL.SetSoundPitch(voice, Math.Max(0.01f, mix.Pitch));
        // Raylib's pan runs from 1 (left) to 0 (right).
        RL.SetSoundPan(voice, 0.5f - mix.Pan / 2f);
    }

    static void Release(Sound voice)
    {
        RL.StopSound(voice);
        RL.UnloadSoundAlias(voice);
    }

    // Clips that do not decode (MP3) stay silent here too.
    Sound? SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known)) return known;
        var pcm = clip.Pcm();
        Sound? sound = pcm is null || clip.channels is < 1 or > 2 ? null : Load(pcm, clip.channels, clip.frequency);
        _sounds[clip] = sound;
        return sound;
    }

    static unsafe Sound Load(float[] pcm, int channels, int frequency)
    {
        var samples = (short*)NativeMemory.Alloc((nuint)Math.Max(1, pcm.Length), sizeof(short));
        try
        {
            for (int i = 0; i < pcm.Length; i++) samples[i] = (short)(Math.Clamp(pcm[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave
            {
                SampleCount = (uint)(pcm.Length / channels),
                SampleRate = (uint)frequency,
                SampleSize = 16,
                Channels = (uint)channels,
                Data = samples,
            };
            return RL.LoadSoundFromWave(wave);
        }
        finally { NativeMemory.Free(samples); }
    }
}
