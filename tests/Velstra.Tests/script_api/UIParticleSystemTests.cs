/*
 * Checks how UIParticleSystem takes control of a ParticleSystem on the same object and gives it
 * back when disabled. Each test places its object under a shared canvas, and frames advance by a
 * fixed 0.125 seconds, which makes particle counts predictable.
 */
using Engine;
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.script_api;

[Collection(ProcessStateCollection.Name)]
public sealed class UIParticleSystemTests : IDisposable
{
    readonly HeadlessPlayer _player = new() { step = 0.125 };
    readonly GameObject _canvas = new("canvas");

    public UIParticleSystemTests() => _canvas.AddComponent<Canvas>();

    public void Dispose()
    {
        Object.DestroyImmediate(_canvas);
        _player.Dispose();
    }

    [Fact]
    public void It_takes_the_system_over_caps_it_and_runs_it_on_real_time_while_the_game_is_paused()
    {
        var go = new GameObject("fx", typeof(RectTransform));
        go.transform.SetParent(_canvas.transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.emission.rateOverTime = 100f;
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        ps.textureSheetAnimation.enabled = true;
        ps.textureSheetAnimation.numTilesX = 4;
        ps.textureSheetAnimation.numTilesY = 2;
        // Added last, because it takes over whatever is already on the object as soon as it is
        // added; no frame runs before the assertions.
        var ui = go.AddComponent<UIParticleSystem>();

        Assert.Equal(15, ps.main.maxParticles);
        Assert.False(renderer.enabled);
        Assert.True(ps.drivenExternally);
        Assert.False(ui.raycastTarget);
        // Four by two tiles make 8 frames, each 1/4 wide and 1/2 high.
        Assert.Equal((8, new Vector2(0.25f, 0.5f)), (ui.textureSheetAnimationFrames, ui.textureSheetAnimationFrameSize));

        // With game time stopped, only real time can emit: 2 frames of 0.125 s at 100 per second
        // make 25, cut to the cap of 15.
        Time.timeScale = 0f;
        _player.RunFrames(2);
        Assert.Equal(15, ps.particleCount);

        ui.enabled = false;
        Assert.False(ps.drivenExternally);
        // Read before Clear, to show that handing the system back keeps its particles.
        int count = ps.particleCount;
        ps.Clear();
        _player.RunFrames(2);
        Assert.Equal(0, ps.particleCount);   // back on the game clock, which stands still
        Assert.Equal(15, count);
    }

    [Fact]
    public void Without_a_particle_system_it_switches_itself_off()
    {
        var go = new GameObject("empty", typeof(RectTransform));
        go.transform.SetParent(_canvas.transform, false);
        Assert.False(go.AddComponent<UIParticleSystem>().enabled);
    }
}
