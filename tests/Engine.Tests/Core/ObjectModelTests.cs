/*
 * Covers how game objects are named, found, tagged, layered, arranged in trees and compared once
 * destroyed, and how messages, persistent scenes and dormant trees work. Tests build small trees
 * with Make inside a PlayerFixture, which supplies the world that lookups search. Destroy takes
 * effect when a frame runs, so tests that expect an object to be gone run one first. Recorder
 * serves as a plain component or as a log of lifecycle calls.
 */
using Engine.Tests.Frame;

namespace Engine.Tests.Core;

public class ObjectModelTests
{
    static GameObject Make(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent.transform);
        return go;
    }

    /// <summary>
    /// A leading slash ties the path to a root, so "/root/mid" is found and "/mid" is not. Without
    /// it the first name may sit at any depth, as "mid/leaf" shows.
    /// </summary>
    [Theory]
    [InlineData("leaf", "leaf")]
    [InlineData("mid/leaf", "leaf")]
    [InlineData("root/mid/leaf", "leaf")]
    [InlineData("/root/mid", "mid")]
    [InlineData("/mid", null)]
    [InlineData("hidden", null)]
    [InlineData("mid/hidden", null)]
    [InlineData("nothing", null)]
    public void Find_by_name_and_path_sees_only_active_objects(string query, string? expected)
    {
        using var fx = new PlayerFixture();
        var root = Make("root");
        var mid = Make("mid", root);
        Make("leaf", mid);
        // The inactive object has an active parent, so the two null results for it come from its
        // own state and not from the path.
        Make("hidden", mid).SetActive(false);
        Assert.Equal(expected, GameObject.Find(query)?.name);
    }

    [Fact]
    public void Transform_find_walks_paths_through_inactive_children()
    {
        using var fx = new PlayerFixture();
        var root = Make("root");
        var off = Make("off", root);
        off.SetActive(false);
        var deep = Make("deep", off);
        // Unlike GameObject.Find, a search from a transform passes through the inactive "off".
        Assert.Same(deep.transform, root.transform.Find("off/deep"));
        Assert.Null(root.transform.Find("off/none"));
        Assert.Same(root.transform, deep.transform.root);
        Assert.True(deep.transform.IsChildOf(root.transform));
        Assert.False(root.transform.IsChildOf(deep.transform));
        // Putting the root under its own descendant would close a loop, so it is refused with an
        // exception.
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(deep.transform));
    }

    [Fact]
    public void Tags_find_active_objects_and_destroyed_ones_drop_out()
    {
        using var fx = new PlayerFixture();
        var a = Make("a");
        a.tag = "Player";
        var b = Make("b");
        b.tag = "Player";
        b.SetActive(false);
        // Both objects carry the tag, but b is inactive and is skipped until it is switched on.
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.True(a.CompareTag("Player"));
        b.SetActive(true);
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Player").Length);
        Object.Destroy(a);
        // The tag lookup drops a once the frame has carried out the destruction.
        fx.RunFrame();
        Assert.Same(b, GameObject.FindWithTag("Player"));
    }

    [Fact]
    public void Layers_by_name()
    {
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        Assert.Equal("", LayerMask.LayerToName(40));
        // UI is layer 5 and Default layer 0, so the mask is 32 + 1 = 33. The unknown name adds no
        // bit, although NameToLayer gives -1 for it.
        Assert.Equal((1 << 5) | 1, LayerMask.GetMask("UI", "Default", "NoSuchLayer"));
        using var fx = new PlayerFixture();
        var go = Make("x");
        go.layer = LayerMask.NameToLayer("UI");
        Assert.Equal(5, go.layer);
        // Layers run from 0 to 31, one for each bit of an int mask, so 32 is the first value out
        // of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
    }

    [Fact]
    public void Children_lookups_honour_inactive_objects_and_sibling_order()
    {
        using var fx = new PlayerFixture();
        var root = Make("root");
        var first = Make("first", root);
        var second = Make("second", root);
        var onSecond = second.AddComponent<Recorder>();
        // Makes the first sibling inactive, so the plain lookup has to pass over it and return the
        // second; with includeInactive, sibling order decides and the first one wins.
        first.SetActive(false);
        var onFirst = first.AddComponent<Recorder>();

        Assert.Same(onSecond, root.GetComponentInChildren<Recorder>());
        Assert.Same(onFirst, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>(true).Length);
        // The search upwards begins at the object itself: it returns second's own transform, whose
        // parent is root.
        Assert.Same(root.transform, second.GetComponentInParent<Transform>()!.parent);

        second.transform.SetAsFirstSibling();
        Assert.Equal(0, second.transform.GetSiblingIndex());
        Assert.Same(second.transform, root.transform.GetChild(0));
        Assert.Equal(new[] { "second", "first" }, root.transform.Cast<Transform>().Select(t => t.name).ToArray());
        root.transform.DetachChildren();
        Assert.Equal(0, root.transform.childCount);
        // The leading slash matches roots, so this also proves that detaching turned the child
        // into one.
        Assert.Same(second, GameObject.Find("/second"));
    }

    [Fact]
    public void Missing_objects_equal_null_but_keep_their_identity_until_then()
    {
        using var fx = new PlayerFixture();
        var go = Make("x");
        var other = Make("x");
        // The names are equal on purpose: comparison goes by identity, not by name.
        Assert.True(go != other);
        Assert.False(go.Equals(null));
        int id = go.GetInstanceID();
        Object.Destroy(go);
        Assert.True(go);
        fx.RunFrame();
        Assert.False(go);
        Assert.True(go == null);
        Assert.True(go!.Equals(null));
        // Destruction ends the engine object but not the C# one, so its id can still be read while
        // it compares equal to null.
        Assert.Equal(id, go!.GetInstanceID());
        Assert.Equal("null", go.ToString());
        // Destroying again does nothing.
        Object.Destroy(go);
        Object.DestroyImmediate(go);
    }

    [Fact]
    public void A_component_is_named_after_its_object()
    {
        using var fx = new PlayerFixture();
        var go = Make("before");
        var r = go.AddComponent<Recorder>();
        go.name = "after";
        // The component keeps no name of its own: reading and writing go through to the game
        // object, so a rename on either side shows on both.
        Assert.Equal("after", r.name);
        r.name = "renamed";
        Assert.Equal("renamed", go.transform.name);
        Assert.Same(go, GameObject.Find("renamed"));
    }

    [Fact]
    public void The_transform_cannot_be_destroyed_alone()
    {
        using var fx = new PlayerFixture();
        using var logs = new LogCapture(allThreads: true);
        var go = Make("x");
        Object.DestroyImmediate(go.transform);
        // The request is refused with a logged error, since an object must keep its transform.
        Assert.True(go.transform != null);
        Assert.Contains(logs.Errors, e => e.Contains("Transform"));
    }

    [Fact]
    public void SendMessage_calls_every_receiver_with_or_without_an_argument()
    {
        using var fx = new PlayerFixture();
        using var logs = new LogCapture(allThreads: true);
        var go = Make("bridge");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<OtherReceiver>();
        // The method is looked up by name on each component, private ones included. Both receivers
        // have this one, while Ping exists on the first alone.
        go.SendMessage("JavaToVorn", "hello");
        go.SendMessage("Ping");
        Assert.Equal(new[] { "hello", "ping" }, a.received);
        Assert.Equal(new[] { "other:hello" }, b.received);

        go.SendMessage("Nobody", null, SendMessageOptions.DontRequireReceiver);
        Assert.Empty(logs.Errors);
        // By default a message that nobody receives logs one error; the option in the call before
        // suppresses it.
        go.SendMessage("Nobody");
        Assert.Single(logs.Errors);
    }

    class Receiver : ScriptBehaviour
    {
        public readonly List<string> received = new();

        void JavaToVorn(string message) => received.Add(message);

        void Ping() => received.Add("ping");
    }

    /// <summary>
    /// Takes the argument as object where Receiver takes string, so one message must fit both
    /// signatures.
    /// </summary>
    sealed class OtherReceiver : ScriptBehaviour
    {
        public readonly List<string> received = new();

        void JavaToVorn(object message) => received.Add("other:" + message);
    }

    [Fact]
    public void DontDestroyOnLoad_moves_a_root_to_the_persistent_scene_with_its_tree()
    {
        using var fx = new PlayerFixture();
        using var logs = new LogCapture(allThreads: true);
        var manager = Make("GameManager");
        var child = Make("child", manager);
        Make("plain");
        // The child is not a root, so this call draws a warning; the move itself comes from the
        // later call on the manager.
        Object.DontDestroyOnLoad(child.AddComponent<Recorder>());
        Assert.Contains(logs.Messages, m => m.Type == LogType.Warning);
        Object.DontDestroyOnLoad(manager.transform);

        var persistent = new List<GameObject>();
        SceneRoots.GetPersistentRoots(persistent);
        Assert.Equal(new[] { manager }, persistent);
        // The list above holds roots, so the child is missing from it, yet it reports the
        // persistent scene because it moved with its parent.
        Assert.Equal(SceneRoots.DontDestroyOnLoadHandle, SceneRoots.HandleOf(child));
        var active = new List<GameObject>();
        SceneRoots.GetRoots(SceneRoots.activeHandle, active);
        Assert.Equal(new[] { "plain" }, active.Select(g => g.name));

        // A child taken out of a persistent tree stays in its scene.
        child.transform.SetParent(null);
        persistent.Clear();
        SceneRoots.GetPersistentRoots(persistent);
        Assert.Equal(new[] { "GameManager", "child" }, persistent.Select(g => g.name));
    }

    [Fact]
    public void A_dormant_tree_gets_its_lifecycle_when_it_enters_the_world()
    {
        using var fx = new PlayerFixture();
        var root = GameObject.CreateDormant("prefab");
        var child = GameObject.CreateDormant("part");
        child.transform.SetParent(root.transform);
        // The child's recorder is added before the root's, yet the log below starts with the root:
        // waking follows the tree, not the order of adding.
        child.AddComponent(new Recorder());
        root.AddComponent(new Recorder());
        Assert.Null(GameObject.Find("prefab"));
        Assert.Empty(fx.log);

        root.EnterWorld(7);
        Assert.Equal(new[] { "prefab.Awake@0", "prefab.OnEnable@0", "part.Awake@0", "part.OnEnable@0" }, fx.Take());
        Assert.Same(child, GameObject.Find("prefab/part"));
        // The handle was given to the root alone and reached the child as well.
        Assert.Equal(7, SceneRoots.HandleOf(child));
    }
}
