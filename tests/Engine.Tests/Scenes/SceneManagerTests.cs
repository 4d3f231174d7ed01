/*
 * Exercises scene loading, unloading and activation through the static SceneManager, with frames
 * stepped by hand on a HeadlessPlayer. The usual path is to request a load or unload, call
 * RunFrames so that the queued work completes, then check the scenes, their objects and the order
 * of events in _log. xUnit makes a new instance for each test, so the constructor and Dispose
 * bracket each one with its own player, log and built-in scenes. Event subscriptions are static,
 * so what a test attaches it must also detach.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Scenes;

[Trait("Area", "Scenes")]
public class SceneManagerTests : IDisposable
{
    readonly HeadlessPlayer _player = new();
    /// <summary>
    /// Listens from before the first load, so tests clear Events after their setup loads, or skip
    /// the leading entries, before comparing whole lists.
    /// </summary>
    readonly SceneEventLog _log = new();

    /// <summary>
    /// Registration order gives the build indices: Dungeon, registered second, is loaded below as
    /// index 1. Town's root carries a Probe, whose awakeCount shows that it woke.
    /// </summary>
    public SceneManagerTests()
    {
        SceneManager.RegisterBuiltIn("Town", _ => new GameObject("town root").AddComponent<Probe>());
        SceneManager.RegisterBuiltIn("Dungeon", _ => new GameObject("dungeon root"));
        SceneManager.RegisterBuiltIn("Overlay", _ => new GameObject("overlay root"));
    }

    /// <summary>
    /// Detaches the log before the player is torn down, so nothing raised during that step is
    /// recorded. A test may have disposed _log already; removing a handler that is not subscribed
    /// has no effect.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
    }

    [Fact]
    public void A_coroutine_can_hold_a_load_watch_its_progress_and_wait_for_it()
    {
        var runner = new GameObject("runner").AddComponent<Probe>();
        // The runner must outlive the scene it was made in: the replacing load would otherwise
        // destroy it, together with the coroutine that waits for that load.
        Object.DontDestroyOnLoad(runner.gameObject);
        var seen = new List<string>();
        IEnumerator Switch()
        {
            var load = SceneManager.LoadSceneAsync("Dungeon")!;
            load.allowSceneActivation = false;
            // The first check sees 0 and records it; the check a frame later sees 0.9, where the
            // held load stops, and leaves the loop. Hence a single progress entry.
            while (load.progress < 0.9f)
            {
                seen.Add($"progress {load.progress}");
                yield return null;
            }
            seen.Add("ready");
            load.allowSceneActivation = true;
            // Suspends the coroutine until the load completes, by which time Dungeon is already
            // the active scene.
            yield return load;
            seen.Add($"done {SceneManager.GetActiveScene().name}");
        }

        runner.StartCoroutine(Switch());
        _player.RunFrames(5);

        Assert.Equal(["progress 0", "ready", "done Dungeon"], seen);
    }

    [Fact]
    public void A_failing_event_handler_is_logged_and_the_others_still_hear_the_event()
    {
        Action<Scene, LoadSceneMode> failing = (_, _) => throw new InvalidOperationException("handler fault");
        SceneManager.sceneLoaded += failing;
        // Handlers are called in the order they subscribed. A fresh log placed behind the failing
        // handler hears the event only if the throw did not cut the chain short.
        _log.Dispose();
        var heard = new SceneEventLog();
        try
        {
            using var logs = new LogCapture(allThreads: true);
            SceneManager.LoadScene("Town");
            _player.RunFrames(1);

            Assert.Contains("loaded Town Single", heard.Events);
            Assert.Contains(logs.Messages, m => m.Type == LogType.Exception && m.Text.Contains("handler fault"));
        }
        finally
        {
            // The event is static, so a handler left behind would throw in later tests too;
            // finally removes it even when an assertion fails.
            SceneManager.sceneLoaded -= failing;
            heard.Dispose();
        }
    }

    [Fact]
    public void Faults_while_a_scene_is_built_or_wakes_are_logged_and_later_loads_still_run()
    {
        // Two faults in one scene: a component whose Awake throws, and a build callback that
        // throws after its root was made.
        SceneManager.RegisterBuiltIn("Faulty", _ =>
        {
            new GameObject("faulty root").AddComponent<Thrower>();
            throw new InvalidOperationException("broken build");
        });
        using var logs = new LogCapture(allThreads: true);

        SceneManager.LoadScene("Faulty");
        SceneManager.LoadScene("Town");
        _player.RunFrames(2);

        Assert.Contains(logs.Messages, m => m.Text.Contains("broken build"));
        Assert.True(SceneManager.GetSceneByName("Town").isLoaded);
        // Faulty still counts as loaded and is replaced in the usual way. The skip drops the
        // unload and active change that its own replacing load raises ahead of its loaded event.
        Assert.Equal(["loaded Faulty Single", "unloaded Faulty", "active Faulty -> Town", "loaded Town Single"], _log.Events.Skip(2));
    }

    [Fact]
    public void A_replacing_load_completes_next_frame_destroys_the_old_roots_and_raises_the_events_in_order()
    {
        SceneManager.LoadScene("Town");
        // LoadScene only queues the work, so nothing is loaded until a frame has run.
        Assert.False(SceneManager.GetSceneByName("Town").isLoaded);
        _player.RunFrames(1);

        var town = SceneManager.GetSceneByName("Town");
        Assert.True(town.isLoaded);
        Assert.Equal(town, SceneManager.GetActiveScene());
        var townRoot = Assert.Single(town.GetRootGameObjects());
        Assert.Equal(1, townRoot.GetComponent<Probe>()!.awakeCount);
        _log.Events.Clear();

        SceneManager.LoadScene(1);
        _player.RunFrames(1);

        // The variable still holds its reference, so this goes through the engine's own equality,
        // under which a destroyed object equals null.
        Assert.True(townRoot == null);
        Assert.False(town.isLoaded);
        // A Scene handle outlives its scene: isLoaded turns false but the name stays readable,
        // which the log's unload handler depends on.
        Assert.Equal("Town", town.name);
        Assert.Equal(["unloaded Town", "active Town -> Dungeon", "loaded Dungeon Single"], _log.Events);
        var dungeon = SceneManager.GetActiveScene();
        Assert.Equal(("Dungeon", 1, 1), (dungeon.name, dungeon.buildIndex, SceneManager.sceneCount));
        Assert.Equal(["dungeon root"], dungeon.GetRootGameObjects().Select(r => r.name));
    }

    [Fact]
    public void Additive_loads_join_the_loaded_scenes_and_unloading_one_destroys_only_its_objects()
    {
        SceneManager.LoadScene("Town");
        SceneManager.LoadScene("Overlay", LoadSceneMode.Additive);
        // One frame completes both loads, and the additive one leaves Town active.
        _player.RunFrames(1);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("Town", SceneManager.GetActiveScene().name);
        var overlayRoot = GameObject.Find("overlay root");
        Assert.NotNull(overlayRoot);
        _log.Events.Clear();

        var unload = SceneManager.UnloadSceneAsync("Overlay");
        Assert.NotNull(unload);
        _player.RunFrames(1);

        Assert.True(unload.isDone);
        Assert.True(overlayRoot == null);
        Assert.NotNull(GameObject.Find("town root"));
        // Looking up a scene that is gone gives an invalid Scene rather than an exception.
        Assert.False(SceneManager.GetSceneByName("Overlay").IsValid());
        Assert.Equal(["unloaded Overlay"], _log.Events);
        // Town is now the last loaded scene, so the request is refused with null; naming a scene
        // that is not loaded throws instead.
        Assert.Null(SceneManager.UnloadSceneAsync("Town"));
        Assert.Throws<ArgumentException>(() => SceneManager.UnloadSceneAsync("Overlay"));

        // unloading the active scene hands activity to the next loaded one
        SceneManager.LoadScene("Overlay", LoadSceneMode.Additive);
        _player.RunFrames(1);
        _log.Events.Clear();
        SceneManager.UnloadSceneAsync("Town");
        _player.RunFrames(1);
        Assert.Equal(["unloaded Town", "active Town -> Overlay"], _log.Events);
    }

    [Fact]
    public void An_async_load_holds_at_0_9_until_activation_is_allowed_and_holds_back_the_loads_after_it()
    {
        SceneManager.LoadScene("Town");
        _player.RunFrames(1);
        _log.Events.Clear();

        var load = SceneManager.LoadSceneAsync("Dungeon")!;
        load.allowSceneActivation = false;
        // Queued behind the held load. Had it overtaken, Overlay would be loaded during the five
        // frames below, and Dungeon's replacing load would then remove it.
        SceneManager.LoadScene("Overlay", LoadSceneMode.Additive);
        Assert.Equal(0f, load.progress);
        _player.RunFrames(5);

        Assert.Equal(0.9f, load.progress);
        Assert.False(load.isDone);
        Assert.False(SceneManager.GetSceneByName("Dungeon").isLoaded);
        Assert.False(SceneManager.GetSceneByName("Overlay").isLoaded);
        // Town is intact and no event was raised: the replacement begins at activation, not while
        // the load is held.
        Assert.NotNull(GameObject.Find("town root"));
        Assert.Empty(_log.Events);

        load.allowSceneActivation = true;
        // One frame is enough for the held load to activate and for the Overlay load waiting
        // behind it to run.
        _player.RunFrames(1);

        Assert.True(load.isDone);
        Assert.Equal(1f, load.progress);
        Assert.True(SceneManager.GetSceneByName("Dungeon").isLoaded);
        Assert.True(SceneManager.GetSceneByName("Overlay").isLoaded);
        Assert.Equal(["unloaded Town", "active Town -> Dungeon", "loaded Dungeon Single", "loaded Overlay Additive"], _log.Events);
    }

    [Fact]
    public void Objects_kept_with_DontDestroyOnLoad_survive_a_replacing_load()
    {
        var keeper = new GameObject("keeper");
        var child = new GameObject("keeper child");
        child.transform.SetParent(keeper.transform);
        var probe = keeper.AddComponent<Probe>();
        // Marks the root alone; the child is kept because it hangs below it.
        Object.DontDestroyOnLoad(keeper);
        // Made in the same scene as keeper but not marked, so its loss shows that the load really
        // cleared that scene.
        var doomed = new GameObject("doomed");

        SceneManager.LoadScene("Town");
        _player.RunFrames(1);
        SceneManager.LoadScene("Dungeon");
        _player.RunFrames(1);

        Assert.True(doomed == null);
        Assert.False(keeper == null);
        Assert.False(child == null);
        Assert.Equal(0, probe.destroyCount);
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.Equal("DontDestroyOnLoad", keeper.scene.name);
    }

    [Fact]
    public void Setting_the_active_scene_raises_the_change_and_new_objects_go_there()
    {
        SceneManager.LoadScene("Town");
        SceneManager.LoadScene("Overlay", LoadSceneMode.Additive);
        _player.RunFrames(1);
        _log.Events.Clear();
        var overlay = SceneManager.GetSceneByName("Overlay");

        Assert.True(SceneManager.SetActiveScene(overlay));
        // Setting the scene that is already active succeeds but raises nothing, so the two calls
        // give one event.
        Assert.True(SceneManager.SetActiveScene(overlay));
        var made = new GameObject("made later");

        Assert.Equal(["active Town -> Overlay"], _log.Events);
        Assert.Contains(made, overlay.GetRootGameObjects());
        Assert.False(SceneManager.SetActiveScene(SceneManager.GetSceneByName("Nowhere")));
    }

    [Fact]
    public void Scenes_come_from_documents_of_a_source_with_their_fields_set_before_Awake()
    {
        // The load calls take no registry, so Probe has to be in the default one for the documents
        // to name it.
        var registry = ComponentRegistry.Default;
        registry.Register<Probe>();
        // Arena's left Probe refers to id 4, defined only in the later root, so references must be
        // resolved once all the objects exist, yet before Awake. Broken names a component type
        // that is not registered.
        SceneManager.AddSceneSource(new MemorySceneSource(new()
        {
            ["Arena"] = """
                {"version": 1, "roots": [
                  {"name": "left", "components": [{"type": "Transform"}, {"id": 2, "type": "Probe", "fields": {"label": "L", "partner": {"$ref": 4}}}]},
                  {"name": "right", "components": [{"type": "Transform"}, {"id": 4, "type": "Probe", "fields": {"label": "R"}}]}]}
                """,
            ["Broken"] = """{"version": 1, "roots": [{"name": "x", "components": [{"type": "Transform"}, {"type": "Nope"}]}]}""",
        }));
        SceneManager.LoadScene("Town");
        _player.RunFrames(1);

        using var logs = new LogCapture(allThreads: true);
        var broken = SceneManager.LoadSceneAsync("Broken")!;
        _player.RunFrames(1);
        // A document that cannot be read still completes its operation, so a waiting caller is
        // released; the fault goes to the log and Town stays loaded.
        Assert.True(broken.isDone);
        Assert.Contains(logs.Errors, e => e.Contains("scenes/Broken.scene") && e.Contains("unknown component type \"Nope\""));
        Assert.True(SceneManager.GetSceneByName("Town").isLoaded);
        Assert.False(SceneManager.GetSceneByName("Broken").IsValid());

        // A name that neither a built-in nor a source knows gives no operation at all, only null
        // and a logged error.
        Assert.Null(SceneManager.LoadSceneAsync("Missing"));
        Assert.Contains(logs.Errors, e => e.Contains("\"Missing\""));

        SceneManager.LoadScene("Arena");
        _player.RunFrames(1);
        var arena = SceneManager.GetActiveScene();
        // A scene from a source has no build index, hence -1, and takes its path from the name the
        // source gave the document.
        Assert.Equal(("Arena", -1, "scenes/Arena.scene"), (arena.name, arena.buildIndex, arena.path));
        var roots = arena.GetRootGameObjects();
        Assert.Equal(["left", "right"], roots.Select(r => r.name));
        var left = roots[0].GetComponent<Probe>()!;
        var right = roots[1].GetComponent<Probe>()!;
        // These copies were taken inside Awake, so they prove the fields were set by then and not
        // merely by the end of the load.
        Assert.Equal((1, "L"), (left.awakeCount, left.labelAtAwake));
        Assert.Same(right, left.partnerAtAwake);
    }
}
