/*
 * Drives audio sources frame by frame on a headless player whose step is 0.1 seconds, with a
 * silent backend in place of a sound device. The backend shows what is sounding now and lists what
 * was started, so tests can compare the source's own state with what reached the device. The
 * device and the listener volume are static, so each test installs its backend at the start and
 * Dispose resets both.
 */
namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    readonly HeadlessPlayer _player = new() { step = 0.1 };
    readonly SilentAudioBackend _silent = new();

    /// <summary>
    /// Use hands back a disposable, which is released here as the test's own backend takes over.
    /// </summary>
    public AudioSourceTests() => AudioDevice.Use(_silent).Dispose();

    public void Dispose()
    {
        _player.Dispose();
        AudioDevice.Use(new SilentAudioBackend());
        AudioListener.volume = 1f;
    }

    /// <summary>
    /// Silence is enough, as the tests look at timing and not at sound: 0.5 seconds gives 4000 zero
    /// samples at 8000 Hz.
    /// </summary>
    static AudioClip Tone(string name, float seconds) =>
        AudioClip.FromFile(name, ".wav", WavFile.Encode(new float[(int)(8000 * seconds)], 1, 8000));

    static AudioSource Source(AudioClip clip, bool loop = false)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    [Fact]
    public void A_playing_source_advances_on_the_game_clock_pauses_and_stops_at_its_end()
    {
        var source = Source(Tone("beep", 1f));
        source.Play();
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
        _player.RunFrames(4);
        Assert.Equal(0.4f, source.time, 3);

        source.Pause();
        _player.RunFrames(3);
        Assert.False(source.isPlaying);
        Assert.Equal(0.4f, source.time, 3);
        Assert.Empty(_silent.sounding);
        source.UnPause();
        Assert.Single(_silent.sounding);

        // Five more frames bring the time from 0.4 to 0.9; the sixth reaches the clip's full
        // second, which stops the source and sets its time back to 0.
        _player.RunFrames(5);
        Assert.True(source.isPlaying);
        _player.RunFrame();
        Assert.Equal((false, 0f), (source.isPlaying, source.time));
        Assert.Empty(_silent.sounding);
        // One entry in spite of the pause: resuming does not count as a new start.
        Assert.Equal(["beep"], _silent.played.Select(p => p.Clip));
    }

    [Fact]
    public void A_loop_starts_over_and_pitch_speeds_the_clock()
    {
        var source = Source(Tone("bgm", 0.5f), loop: true);
        source.pitch = 2f;
        source.Play();
        _player.RunFrames(3);
        Assert.True(source.isPlaying);
        // Three frames of 0.1 at pitch 2 advance 0.6 seconds, which wraps past the 0.5 second clip
        // to 0.1.
        Assert.Equal(0.1f, source.time, 3);
        Assert.Equal(2, _silent.played.Count);
        Assert.All(_silent.played, p => Assert.True(p.Loop));
    }

    [Fact]
    public void Play_without_a_clip_or_on_an_inactive_object_stays_silent_and_destroying_stops_the_sound()
    {
        var empty = new GameObject("empty").AddComponent<AudioSource>();
        empty.Play();
        var hidden = Source(Tone("hidden", 1f));
        hidden.gameObject.SetActive(false);
        hidden.Play();
        Assert.False(empty.isPlaying || hidden.isPlaying);

        var playing = Source(Tone("gone", 1f));
        playing.Play();
        Object.Destroy(playing.gameObject);
        _player.RunFrames(2);
        Assert.Empty(_silent.sounding);
        // The empty and the hidden source left no entry, so their Play calls did not reach the
        // backend.
        Assert.Equal(["gone"], _silent.played.Select(p => p.Clip));
    }

    [Fact]
    public void A_one_shot_at_a_point_is_heard_from_the_listener_and_ends_with_its_clip()
    {
        var ears = new GameObject("camera").AddComponent<AudioListener>();
        ears.transform.position = new Vector3(0, 0, 0);
        AudioListener.volume = 0.5f;

        AudioSource.PlayClipAtPoint(Tone("boom", 0.3f), new Vector3(4, 0, 0));
        var shot = GameObject.Find("One shot audio")!;
        var played = Assert.Single(_silent.played);
        Assert.Equal(new Vector3(4, 0, 0), played.Position);
        // Listener volume 0.5 times clip volume 1, divided by the distance 4, gives 0.125. The
        // sound lies straight along positive x, hence a pan of 1.
        Assert.Equal(0.5f * 1f / 4f, played.Mix.Volume, 4);
        Assert.Equal(1f, played.Mix.Pan, 4);

        // After two frames 0.2 of the 0.3 seconds have passed, so the object lives; after four the
        // clip is over and its object is gone.
        _player.RunFrames(2);
        Assert.True(Object.IsAlive(shot));
        _player.RunFrames(2);
        Assert.False(Object.IsAlive(shot));
        Assert.Empty(_silent.sounding);
    }
}
