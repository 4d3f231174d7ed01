/*
 * Checks Util's object helpers, which look up children and siblings by path, add components and
 * clear children, on a small tree: root holds a and b, and b holds c. The constructor builds the
 * tree on a HeadlessPlayer, whose frames the tests run by hand to let deferred destruction finish.
 */
using Engine;
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.script_api;

[Collection(ProcessStateCollection.Name)]
public sealed class UtilHierarchyTests : IDisposable
{
    readonly HeadlessPlayer _player = new();
    readonly GameObject _root = new("root");
    readonly GameObject _a = new("a");
    readonly GameObject _b = new("b");
    readonly GameObject _c = new("c");

    public UtilHierarchyTests()
    {
        _a.transform.SetParent(_root.transform);
        _b.transform.SetParent(_root.transform);
        _c.transform.SetParent(_b.transform);
    }

    public void Dispose()
    {
        // Destroying the root takes its descendants along, and it happens while the player still
        // exists.
        Object.DestroyImmediate(_root);
        _player.Dispose();
    }

    [Fact]
    public void Paths_find_children_and_siblings_and_missing_objects_give_none()
    {
        Assert.Same(_c, Util.Child(_root, "b/c"));
        Assert.Same(_c, Util.Peer(_a, "b/c"));
        Assert.Same(_c.transform, Util.Get<Transform>(_root.transform, "b/c"));
        Assert.Null(Util.Child(_root, "b/x"));
        Assert.Null(Util.Child((GameObject?)null, "a"));
        // The root has no parent, so it has no siblings to search, even though it has a child
        // named a.
        Assert.Null(Util.Peer(_root, "a"));
        Assert.Null(Util.Get<TimerManager>(_root, "a"));
        Assert.Null(Util.Add<TimerManager>((GameObject?)null));
    }

    [Fact]
    public void Add_replaces_the_components_of_that_class()
    {
        var old = _a.AddComponent<TimerManager>();
        var fresh = Util.Add<TimerManager>(_a);
        // The old component is gone only after a frame has run, so the checks have to wait for it.
        _player.RunFrames(1);
        Assert.True(old == null);
        Assert.Same(fresh, Assert.Single(_a.GetComponents<TimerManager>()));
    }

    [Fact]
    public void ClearChild_destroys_every_child()
    {
        Util.ClearChild(_root.transform);
        Util.ClearChild(null);
        _player.RunFrames(1);
        Assert.Equal(0, _root.transform.childCount);
        // The grandchild c goes with its parent b, and the engine's == reports a destroyed object
        // as null.
        Assert.True(_c == null);
    }
}
