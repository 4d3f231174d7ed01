/*
 * Checks music, effects, clip caching and the sound switches of the sound manager without real
 * audio output. The constructor writes a resource bundle with three clips, creates the scene,
 * installs a silent backend and registers the manager; tests then read from the backend which
 * clips were started and which still sound. The switches live in PlayerPrefs, which is shared by
 * the process and so is cleared before and after each test.
 */
using Engine;
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.services.sound;

[Collection(ProcessStateCollection.Name)]
public sealed class SoundManagerTests : IDisposable
{
    readonly ConfiguredDesktop _app = new();
    readonly ShellScene _scene;
    /// <summary>
    /// Its played list keeps each clip started with its position, and sounding holds the clips that
    /// have not ended yet.
    /// </summary>
    readonly SilentAudioBackend _silent = new();
    readonly SoundManager _sound;

    public SoundManagerTests()
    {
        var writer = new AssetBundleWriter(Resources.BundleFileName);
        // Mono clips of zero samples at 8000 per second: 2 s gives 16,000 samples and 0.2 s gives
        // 1,600. One music name is the beginning of another, which the first test relies on.
        foreach (var (name, seconds) in new[] { ("bgm_1", 2f), ("bgm_10", 2f), ("click", 0.2f) })
            writer.AddAudio($"{Resources.Folder}sound/{name}.wav", WavFile.Encode(new float[(int)(8000 * seconds)], 1, 8000));
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllBytes(Path.Combine(Application.streamingAssetsPath, Resources.BundleFileName), writer.ToArray());
        PlayerPrefs.DeleteAll();
        _scene = new ShellScene();
        // The recording backend goes in before the manager is registered, so whatever the tests
        // play ends up in its lists.
        AudioDevice.Use(_silent).Dispose();
        _sound = SoundManager.Register(_scene.GameManagerObject);
        _scene.Player.RunFrames(1);
    }

    public void Dispose()
    {
        _scene.Dispose();
        // Leaves a fresh backend behind, so later sounds do not go to the one this test used.
        AudioDevice.Use(new SilentAudioBackend());
        PlayerPrefs.DeleteAll();
        _app.Dispose();
    }

    /// <summary>
    /// Evaluated anew at each use, so an assertion sees the clips started up to that moment.
    /// </summary>
    IEnumerable<string> Played => _silent.played.Select(p => p.Clip);

    [Fact]
    public void Music_starts_once_per_name_and_a_longer_name_is_other_music()
    {
        _sound.PlayBacksound("sound/bgm_1", true);
        _scene.Player.RunFrames(10);
        // Asking again for the running music must not restart it: the list keeps one entry and the
        // play time has moved past zero.
        _sound.PlayBacksound("sound/bgm_1", true);
        Assert.Equal(["bgm_1"], Played);
        Assert.True(_sound.audio!.loop && _sound.audio.isPlaying);
        Assert.True(_sound.audio.time > 0);

        // "bgm_10" starts with "bgm_1", so a comparison by prefix or substring would wrongly keep
        // the old music.
        _sound.PlayBacksound("sound/bgm_10", true);
        Assert.Equal(["bgm_1", "bgm_10"], Played);
        _sound.PlayBacksound("sound/bgm_1", true);
        Assert.Equal(["bgm_1", "bgm_10", "bgm_1"], Played);
    }

    [Fact]
    public void Stopping_the_music_clears_the_source_also_when_nothing_played()
    {
        _sound.PlayBacksound("sound/bgm_1", false);
        Assert.Null(_sound.audio!.clip);
        _sound.PlayBacksound("sound/bgm_1", true);
        // With false the name does not matter: a different name still stops bgm_1 and clears the
        // clip.
        _sound.PlayBacksound("sound/other", false);
        Assert.Equal((false, null), (_sound.audio.isPlaying, _sound.audio.clip));
        Assert.Empty(_silent.sounding);
    }

    [Fact]
    public void A_missing_music_source_is_created_and_missing_music_stops_the_old_with_a_warning()
    {
        // DestroyImmediate takes effect at once, so the next call finds no source and has to
        // create one.
        Object.DestroyImmediate(_sound.audio);
        using var log = new LogCapture();
        _sound.PlayBacksound("sound/bgm_1", true);
        Assert.True(_sound.audio!.isPlaying);
        // A clip that cannot be found still ends the current music, so the source is left stopped
        // and without a clip.
        _sound.PlayBacksound("sound/none", true);
        Assert.Contains(log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("sound/none"));
        Assert.Equal(["bgm_1"], Played);
        Assert.Equal((false, null), (_sound.audio.isPlaying, _sound.audio.clip));
        Assert.Empty(_silent.sounding);
    }

    [Fact]
    public void Clips_load_from_the_built_in_resources_and_only_found_ones_are_cached()
    {
        var click = _sound.LoadAudioClip("sound/click")!;
        Assert.Same(click, _sound.Get("sound/click"));
        Assert.Same(click, _sound.LoadAudioClip("sound/click"));
        Assert.Null(_sound.LoadAudioClip("sound/none"));
        // The failed lookup of "sound/none" left no key behind.
        Assert.Equal(["sound/click"], _sound.sounds.Keys);
        // Add does not overwrite: the name keeps its first clip even though another is offered.
        _sound.Add("sound/click", _sound.LoadAudioClip("sound/bgm_1"));
        _sound.Add("sound/null", null);
        Assert.Same(click, _sound.Get("sound/click"));
        Assert.Null(_sound.Get("sound/null"));
    }

    [Fact]
    public void Effects_follow_their_switch_and_a_missing_clip_is_a_warning()
    {
        var click = _sound.LoadAudioClip("sound/click");
        // 0 turns effects off, and Play checks this itself, so nothing reaches the backend.
        PlayerPrefs.SetInt(SoundManager.SoundEffectKey, 0);
        _sound.Play(click, Vector3.zero);
        Assert.Empty(Played);

        PlayerPrefs.SetInt(SoundManager.SoundEffectKey, 1);
        using var log = new LogCapture();
        _sound.Play(null, Vector3.zero);
        Assert.Contains(log.Messages, m => m.Type == LogType.Warning);
        _sound.Play(click, new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), Assert.Single(_silent.played).Position);
        // The click lasts 0.2 s, so it has to fall silent well within the limit of 1.
        Assert.True(_scene.Player.RunUntil(() => _silent.sounding.Count == 0, 1f));
    }

    [Fact]
    public void Scripts_play_music_and_effects_and_read_the_switches()
    {
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        using var log = new LogCapture();
        // Music is switched off while the effects key is unset, which counts as on. PlayBacksound
        // plays regardless of its switch, so a script has to ask CanPlayBackSound itself. The
        // position is passed as a plain Lua table with x, y and z.
        Assert.True(lua.DoString("""
            Engine.PlayerPrefs.SetInt('Velstra_BackSound', 0)
            local sound = Velstra.LuaHelper.GetSoundManager()
            CanMusic = sound:CanPlayBackSound()
            CanEffects = sound:CanPlaySoundEffect()
            sound:PlayBacksound('sound/bgm_1', true)
            sound:Play(sound:LoadAudioClip('sound/click'), {x = 5, y = 0, z = 0})
            Music = sound.audio.clip.name
            """), string.Join("\n", log.Errors));
        Assert.Equal((false, true, "bgm_1"), (lua["CanMusic"], lua["CanEffects"], lua["Music"]));
        Assert.Equal(["bgm_1", "click"], Played);
    }
}
