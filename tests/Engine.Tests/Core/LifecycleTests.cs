/*
 * Pins down when the engine calls behaviours and when destroyed objects really go. Recorder
 * components log each call with its frame number, the fixture runs frames, and Take returns the
 * calls logged since the previous Take, so the expected arrays fix both the order and the frame.
 * Frame numbers count up within a test, and calls made between frames carry the number of the last
 * one run.
 */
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
        // Runs in the middle of a's Update in frame 1. The new b gets Awake and OnEnable on the
        // spot, but its Start, Update and LateUpdate wait for frame 2. Recorder clears the
        // callback once used, so just one b appears.
        a.onUpdate = _ => new GameObject("b").AddComponent<Recorder>();
        fx.RunFrames(2);
        Assert.Equal(new[]
        {
            "a.Start@1", "a.Update@1", "b.Awake@1", "b.OnEnable@1", "a.LateUpdate@1",
            "b.Start@2", "a.Update@2", "b.Update@2", "a.LateUpdate@2", "b.LateUpdate@2",
        }, fx.Take());

        Object.Destroy(go);
        // Destroy is deferred: the object still counts as alive and gets a whole frame 3, with
        // OnDisable and OnDestroy after the last LateUpdate.
        Assert.True(go != null);
        fx.RunFrame();
        Assert.Equal(new[] { "a.Update@3", "b.Update@3", "a.LateUpdate@3", "b.LateUpdate@3", "a.OnDisable@3", "a.OnDestroy@3" }, fx.Take());
        Assert.True(go == null);
        Assert.True(a == null);
        Assert.False(a);
        fx.RunFrame();
        Assert.Equal(new[] { "b.Update@4", "b.LateUpdate@4" }, fx.Take());
    }

    [Fact]
    public void Awake_waits_for_an_inactive_object_and_start_for_an_enabled_behaviour()
    {
        using var fx = new PlayerFixture();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        Assert.False(child.activeInHierarchy);
        fx.RunFrame();
        // An inactive parent makes the child inactive in the hierarchy, so even Awake is held
        // back.
        Assert.Empty(fx.Take());

        r.enabled = false;
        parent.SetActive(true);
        fx.RunFrame();
        // Awake depends on the object being active, not on the behaviour being enabled. It carries
        // frame 1 because SetActive calls it before frame 2 runs, and that frame adds nothing
        // while the behaviour is disabled.
        Assert.Equal(new[] { "c.Awake@1" }, fx.Take());

        r.enabled = true;
        Assert.Equal(new[] { "c.OnEnable@2" }, fx.Take());
        fx.RunFrame();
        Assert.Equal(new[] { "c.Start@3", "c.Update@3", "c.LateUpdate@3" }, fx.Take());

        // Leaving an active parent deactivates; moving back reactivates, without a second Start.
        child.transform.SetParent(null);
        parent.SetActive(false);
        // The child is a root at this point, so switching off its former parent did not touch it;
        // moving it under the inactive parent is what triggers OnDisable.
        child.transform.SetParent(parent.transform);
        Assert.Equal(new[] { "c.OnDisable@3" }, fx.Take());
        parent.SetActive(true);
        fx.RunFrame();
        Assert.Equal(new[] { "c.OnEnable@3", "c.Update@4", "c.LateUpdate@4" }, fx.Take());
    }

    [Fact]
    public void Destroying_a_parent_takes_children_and_components_and_they_leave_the_world()
    {
        using var fx = new PlayerFixture();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.AddComponent<Recorder>();
        var extra = root.AddComponent<Recorder>();
        fx.RunFrame();
        fx.Take();

        // Destroys one component and leaves its object, so root and its child must still be found
        // afterwards.
        Object.Destroy(extra);
        fx.RunFrame();
        Assert.Equal(new[] { "child.Update@2", "root.Update@2", "child.LateUpdate@2", "root.LateUpdate@2", "root.OnDisable@2", "root.OnDestroy@2" }, fx.Take());
        Assert.Null(root.GetComponent<Recorder>());
        Assert.NotNull(GameObject.Find("root/child"));

        Transform childTransform = child.transform;
        Object.DestroyImmediate(root);
        // DestroyImmediate does its work inside the call, so no frame is needed and the number
        // stays 2. Root's recorder is already gone, which leaves the child's calls.
        Assert.Equal(new[] { "child.OnDisable@2", "child.OnDestroy@2" }, fx.Take());
        Assert.True(child == null);
        Assert.True(childTransform == null);
        Assert.Null(GameObject.Find("child"));
        Assert.Null(Object.FindObjectOfType<Recorder>());
        Assert.Equal(0, fx.player.loop.Objects.Count);
        fx.RunFrame();
        Assert.Empty(fx.Take());
    }

    [Fact]
    public void Delayed_destroy_follows_game_time()
    {
        using var fx = new PlayerFixture(step: 0.1);
        var go = new GameObject("timed");
        Object.Destroy(go, 1f);
        // With a step of 0.1 the one second delay takes ten frames: alive after nine, gone after
        // the tenth.
        fx.RunFrames(9);
        Assert.True(go != null);
        fx.RunFrame();
        Assert.True(go == null);

        var held = new GameObject("held");
        Object.Destroy(held, 0.5f);
        // A time scale of 0 stops game time, so twenty frames use up none of the 0.5 second delay.
        // Once the scale is back at 1, five frames complete it.
        Time.timeScale = 0f;
        fx.RunFrames(20);
        Assert.True(held != null);
        Time.timeScale = 1f;
        fx.RunFrames(5);
        Assert.True(held == null);
    }

    [Fact]
    public void An_exception_in_one_behaviour_leaves_the_others_and_the_frame_running()
    {
        using var fx = new PlayerFixture();
        using var logs = fx.Own(new LogCapture(allThreads: true));
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Recorder>();
        // Drops the Awake and OnEnable of the good object, which ran when it was added.
        fx.Take();
        fx.RunFrames(2);
        Assert.Equal(new[] { "good.Start@1", "good.Update@1", "good.LateUpdate@1", "good.Update@2", "good.LateUpdate@2" }, fx.Take());
        string[] failures = logs.Messages.Where(m => m.Type == LogType.Exception).Select(m => m.Text).ToArray();
        // The logged text is split at ": " and the second piece is the exception's message. Awake
        // and Start fail once, while Update and LateUpdate fail in both frames, so a throw does
        // not disable the behaviour.
        Assert.Equal(new[] { "Awake", "Start", "Update", "LateUpdate", "Update", "LateUpdate" },
            failures.Select(f => f.Split(": ")[1]).ToArray());
    }

    /// <summary>
    /// Each message is the name of the method that threw, which lets the test read the call order
    /// from the log.
    /// </summary>
    sealed class Thrower : ScriptBehaviour
    {
        protected override void Awake() => throw new InvalidOperationException("Awake");
        protected override void Start() => throw new InvalidOperationException("Start");
        protected override void Update() => throw new InvalidOperationException("Update");
        protected override void LateUpdate() => throw new InvalidOperationException("LateUpdate");
    }

    [Fact]
    public void Application_messages_reach_woken_behaviours_of_active_objects_and_quit_ends_the_world()
    {
        // Not a using declaration, because the test disposes the fixture itself to see what
        // quitting does.
        var fx = new PlayerFixture();
        var active = new GameObject("on").AddComponent<Recorder>();
        var off = new GameObject("off");
        off.SetActive(false);
        off.AddComponent<Recorder>();
        fx.Take();
        fx.player.SendApplicationPause(true);
        fx.player.SendApplicationFocus(false);
        Assert.Equal(new[] { "on.Pause(True)@0", "on.Focus(False)@0" }, fx.Take());
        // Takes hold of the list before disposal, so the calls made while the world ends can be
        // read afterwards. The inactive object never woke and so adds nothing, not even OnDestroy.
        List<string> log = fx.log;
        fx.Dispose();
        Assert.Equal(new[] { "on.Quit@0", "on.OnDisable@0", "on.OnDestroy@0" }, log);
        Assert.True(active == null);
    }
}
