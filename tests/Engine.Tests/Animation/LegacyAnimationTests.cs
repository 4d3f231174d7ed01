/*
 * Tests the Animation component, which plays clips by name without a controller, by reading the
 * panel's anchored x position. Frames last 0.125 s and both clips 0.5 s, so one frame is a quarter
 * of a clip. slideIn plays once from 0 to 100 and pulse loops from 0 to 8. Add puts the component
 * on the shared panel, and the tests then start, fade or stop clips between frames.
 */
namespace Engine.Tests.Animation;

public sealed class LegacyAnimationTests : IDisposable
{
    readonly HeadlessPlayer _player = new() { step = 0.125 };
    readonly GameObject _panel = new("panel", typeof(RectTransform));
    readonly AnimationClip _slideIn = Clip("slideIn", WrapMode.Once, 0f, 100f);
    readonly AnimationClip _pulse = Clip("pulse", WrapMode.Loop, 0f, 8f);

    public void Dispose()
    {
        Object.DestroyImmediate(_panel);
        _player.Dispose();
    }

    /// <summary>anchoredPosition.x from <paramref name="from"/> to <paramref name="to"/> over half a second.</summary>
    static AnimationClip Clip(string name, WrapMode mode, float from, float to)
    {
        var clip = new AnimationClip { name = name, wrapMode = mode };
        clip.SetCurve("", "anchoredPosition.x", AnimationCurve.Linear(0f, from, 0.5f, to));
        return clip;
    }

    float X => ((RectTransform)_panel.transform).anchoredPosition.x;

    /// <summary>
    /// The type needs its full name, since a bare Animation would mean the enclosing namespace
    /// here.
    /// </summary>
    Engine.Animation Add(bool playAutomatically)
    {
        var animation = _panel.AddComponent<Engine.Animation>();
        animation.playAutomatically = playAutomatically;
        animation.clip = _slideIn;
        animation.clips = [_slideIn, _pulse];
        return animation;
    }

    [Fact]
    public void The_default_clip_plays_when_the_component_goes_live_and_stops_on_its_last_frame()
    {
        // With the panel inactive, Add can set the clip and the flag before the component goes
        // live; activating the panel then starts playback.
        _panel.SetActive(false);
        var animation = Add(playAutomatically: true);
        Assert.False(animation.isPlaying);
        _panel.SetActive(true);
        Assert.True(animation.IsPlaying("slideIn"));
        _player.RunFrames(2);
        // The first frame after the start already moves time, so two frames give 0.25 s, half of
        // the clip.
        Assert.Equal(50f, X);
        _player.RunFrames(3);
        Assert.False(animation.isPlaying);
        // Five frames make 0.625 s, past the 0.5 s end, and x must hold the last key instead of
        // wrapping or resetting.
        Assert.Equal(100f, X);
    }

    [Fact]
    public void Clips_play_by_name_loop_stop_in_place_and_unknown_names_change_nothing()
    {
        var animation = Add(playAutomatically: false);
        Assert.True(animation.Play("pulse"));
        _player.RunFrames(5);                     // 0.625 s: the second run, 0.125 s in
        // 0.125 s into a 0.5 s ramp up to 8 is 2.
        Assert.Equal(2f, X);
        // A failed Play returns false and leaves the running clip alone, which the IsPlaying check
        // below confirms.
        Assert.False(animation.Play("missing"));
        Assert.False(animation.Play(""));
        Assert.True(animation.IsPlaying("pulse"));
        animation.Stop();
        _player.RunFrames(2);
        Assert.Equal(2f, X);
        Assert.False(animation.isPlaying);
    }

    [Fact]
    public void A_cross_fade_moves_from_the_old_clip_to_the_new_over_its_length()
    {
        var animation = Add(playAutomatically: false);
        animation.Play("pulse");
        _player.RunFrames(2);                     // pulse at 0.25 s: 4
        animation.CrossFade("slideIn", 0.25f);
        _player.RunFrame();                       // pulse 6, slideIn 25, half way
        // Both clips keep moving during the fade: at weight one half, (6 + 25) / 2 = 15.5.
        Assert.Equal(15.5f, X, 3);
        _player.RunFrame();
        // The fade is over after 0.25 s, and slideIn has run just as long, so x is its own value
        // with no share of pulse left.
        Assert.Equal(50f, X);
        Assert.True(animation.IsPlaying("slideIn"));
    }
}
