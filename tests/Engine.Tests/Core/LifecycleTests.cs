using Engine.Tests.Frame;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Order_over_two_frames_with_a_component_added_during_update()
    {
        using var fx = new PlayerFixture();
        var go = new GameObject("a");
        var a = go.AddComponent<Recorder>();
        // Awake and OnEnable come at once when added to an active object, before any frame.
        Assert.Equal(new[] { "a.Awake@0", "a.OnEnable@0" }, fx.Take());
        a.onUpdate = _ => new GameObject("b").AddComponent<Recorder>();
        fx.RunFrames(2);
        Assert.Equal(new[]
        {
            "a.Start@1", "a.Update@1", "b.Awake@1", "b.OnEnable@1", "a.LateUpdate@1",
            "b.Start@2", "a.Update@2", "b.Update@2", "a.LateUpdate@2", "b.LateUpdate@2",
        }, fx.Take());

        Object.Destroy(go);
        Assert.True(go != null);
        fx.RunFrame();
        Assert.Equal(new[] { "a.Update@3", "b.Update@3", "a.LateUpdate@3", "b.LateUpdate@3", "a.OnDisable@3", "a.OnDestroy@3" }, fx.Take());
        Assert.True(go == null);
        Assert.True(a == null);
        Assert.False(a);
        fx.RunFrame();
        Assert.Equal(new[] { "b.Update@4", "b.LateUpdate@4" }, fx.Take());
    }
}
