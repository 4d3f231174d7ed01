using Engine;

namespace Velstra;

/// <summary>
/// Background music and positioned sound effects, with a cache of loaded clips and the player's two sound
/// switches (registered as "SoundManager"). It lives on an object of its own, "SoundManager", a child of the
/// persistent object, which carries the music source; <see cref="Register"/> creates both at start-up.
/// </summary>
public class SoundManager : Manager
{
    public const string BackSoundKey = "Velstra_BackSound";
    public const string SoundEffectKey = "Velstra_SoundEffect";

    public AudioSource? audio;
    public Dictionary<string, AudioClip> sounds = new();

    /// <summary>Creates the manager's own object under <paramref name="parent"/> with the music source, and registers it.</summary>
    public static SoundManager Register(GameObject parent)
    {
        var existing = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);
        if (existing is not null) return existing;
        var holder = new GameObject(ManagerName.Sound);
        holder.transform.SetParent(parent.transform, false);
        holder.AddComponent<AudioSource>();
        var manager = holder.AddComponent<SoundManager>();
        AppFacade.Instance.AddManager(ManagerName.Sound, manager);
        return manager;
    }

    /// <summary>Start phase, main thread: takes the object's music source, adding one when the object has none.</summary>
    protected override void Start() => MusicSource();

    public void Add(string key, AudioClip? value)
    {
        if (value is null || sounds.ContainsKey(key)) return;
        sounds.Add(key, value);
    }

    public AudioClip? Get(string key) => sounds.TryGetValue(key, out var clip) ? clip : null;

    /// <summary>The cached clip for <paramref name="path"/>, else the built-in resource by that path (cached); null when there is none.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        if (Get(path) is { } cached) return cached;
        var clip = Resources.Load<AudioClip>(path);
        Add(path, clip);
        return clip;
    }

    public bool CanPlayBackSound() => PlayerPrefs.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => PlayerPrefs.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>Starts the music <paramref name="name"/> unless it already plays; stops and clears it when <paramref name="canPlay"/> is false.</summary>
    public void PlayBacksound(string name, bool canPlay)
    {
        var source = MusicSource();
        if (!canPlay)
        {
            source.Stop();
            source.clip = null;
            Util.ClearMemory();
            return;
        }
        if (Matches(source.clip, name)) return;
        var clip = LoadAudioClip(name);
        // The missing clip takes the old music's place, so the music stops.
        if (clip is null) Debug.LogWarning($"[sound] no music clip \"{name}\"");
        source.loop = true;
        source.clip = clip;
        if (clip is null) source.Stop();
        else source.Play();
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/> when effects are on; a missing clip is a warning.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (!CanPlaySoundEffect()) return;
        if (clip is null)
        {
            Debug.LogWarning("[sound] Play: no clip to play");
            return;
        }
        AudioSource.PlayClipAtPoint(clip, position);
    }

    // The music is the one asked for when the load path's last name is the clip's name: "sound/bgm_10" never
    // counts as "bgm_1".
    static bool Matches(AudioClip? playing, string name)
    {
        if (playing is null) return false;
        var last = name[(name.LastIndexOf('/') + 1)..];
        var dot = last.LastIndexOf('.');
        if (dot > 0) last = last[..dot];
        return string.Equals(last, playing.name, StringComparison.Ordinal) || string.Equals(name, playing.name, StringComparison.Ordinal);
    }

    AudioSource MusicSource()
    {
        if (audio == null) audio = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        return audio;
    }
}
