namespace Engine;

/// <summary>
/// Where sounding sources go: a device, or nothing. The sources keep their own state (playing, time) on the game
/// clock; a backend only renders it. Called on the main thread by <see cref="AudioDevice"/>.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Short name for the log ("silent", "raylib").</summary>
    string name { get; }

    /// <summary>Starts <paramref name="source"/>'s clip from its beginning (also to begin a loop again).</summary>
    void Play(AudioSource source, AudioClip clip, AudioMix mix);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    /// <summary>Stops the source's sound; the backend forgets the source.</summary>
    void Stop(AudioSource source);

    /// <summary>The volume, pan or pitch of a sounding source changed.</summary>
    void Mix(AudioSource source, AudioMix mix);
}
