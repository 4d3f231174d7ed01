/*
 * Checks Object.Instantiate: which references in a copied tree lead into the copy, when the copy
 * wakes, where the parent and pose overloads place it, and how a template read by ObjectTreeReader
 * stays asleep. Each test has its own HeadlessPlayer, disposed afterwards. TreeFixtures builds the
 * sample tree. Probe counts its awake and enable calls and keeps what its fields held on waking,
 * which shows whether they were filled in time.
 */
using Engine;
using Engine.Tests.Serialization;

namespace Engine.Tests.Scenes;

[Trait("Area", "Scenes")]
public class InstantiateTests : IDisposable
{
    readonly HeadlessPlayer _player = new();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void A_copy_repoints_references_inside_the_tree_keeps_those_outside_and_wakes_with_its_fields_set()
    {
        var outside = new GameObject("outside");
        var icon = new FakeAsset("icon");
        var original = TreeFixtures.Tree(icon, outside);
        var rootProbe = original.AddComponent<Probe>();
        var childProbe = TreeFixtures.Child(original, "A").gameObject.AddComponent<Probe>();
        rootProbe.label = "root";
        // The two probes point at each other, so copying has to cope with a cycle and with a
        // reference to an object further down the tree.
        rootProbe.partner = childProbe;
        childProbe.partner = rootProbe;

        var copy = Object.Instantiate(original);

        Assert.Equal("Root(Clone)", copy.name);
        Assert.Equal("Root", original.name);
        var a = TreeFixtures.Child(copy, "A");
        var b = TreeFixtures.Child(copy, "B");
        var c = TreeFixtures.Child(copy, "B/C");
        Assert.Equal("A", a.name);
        Assert.False(b.gameObject.activeSelf);
        var f = copy.GetComponent<Fields>()!;
        // References to objects of the tree, also those in a list or a nested value, must lead to
        // their counterparts in the copy.
        Assert.Same(c.gameObject, f.target);
        Assert.Same(a.GetComponent<Fields>(), f.buddy);
        Assert.Equal([a, b, copy.transform], f.points!);
        Assert.Same(c, f.range.anchor);
        // The asset and the outside object do not belong to the tree, so the copy keeps the same
        // references.
        Assert.Same(icon, f.icon);
        Assert.Same(outside, a.GetComponent<Fields>()!.target);
        Assert.Same(f, a.GetComponent<Fields>()!.buddy);
        // Collections and nested data are made anew, so changing them in the copy cannot alter the
        // original.
        Assert.NotSame(original.GetComponent<Fields>()!.numbers, f.numbers);
        Assert.Equal([1, 2, 3], f.numbers!);
        Assert.NotSame(original.GetComponent<Fields>()!.stats, f.stats);
        Assert.Equal(4, f.stats!.more![0].level);
        // Secret is carried over, while transient reads 0 in the copy.
        Assert.Equal(("s3cret", 0), (f.Secret, f.transient));
        Assert.Equal(new Vector3(2, 2, 2), c.localScale);
        Assert.Equal(original.transform.position, copy.transform.position);

        var probe = copy.GetComponent<Probe>()!;
        var partner = a.GetComponent<Probe>()!;
        // labelAtAwake already holds "root", so fields are copied before Awake runs. The same goes
        // for partnerAtAwake, which is the copied probe and not the original one.
        Assert.Equal((1, 1, "root"), (probe.awakeCount, probe.enableCount, probe.labelAtAwake));
        Assert.Same(partner, probe.partnerAtAwake);
        Assert.Same(probe, partner.partner);
        // Copying must not wake the original again.
        Assert.Equal(1, rootProbe.awakeCount);
        Assert.Contains(copy, SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Instantiating_a_component_copies_its_whole_object_and_returns_the_copy_of_the_component()
    {
        var original = new GameObject("Hero");
        var child = new GameObject("Sword");
        child.transform.SetParent(original.transform);
        var probe = child.AddComponent<Probe>();

        // The probe sits on Sword, a child of Hero. The copy is made of Sword alone, without its
        // parent, and the call returns the Probe on that copy.
        var copy = Object.Instantiate(probe);

        Assert.NotSame(probe, copy);
        Assert.Equal("Sword(Clone)", copy.gameObject.name);
        Assert.Null(copy.transform.parent);
        Assert.Equal(0, copy.transform.childCount);
        // An asset of this kind cannot be instantiated, nor can an object that has been destroyed.
        Assert.Throws<ArgumentException>(() => Object.Instantiate(new FakeAsset("x")));
        Object.DestroyImmediate(original);
        Assert.Throws<ArgumentException>(() => Object.Instantiate(original));
    }

    [Fact]
    public void Parent_and_pose_overloads_place_the_copy()
    {
        var parent = new GameObject("Parent").transform;
        parent.position = new Vector3(10, 0, 0);
        // The parent is moved and turned so that the same numbers give different poses in local
        // and in world space.
        parent.rotation = Quaternion.Euler(0, 90, 0);
        var original = new GameObject("Thing").transform;
        original.position = new Vector3(1, 2, 3);
        original.rotation = Quaternion.Euler(0, 0, 45);

        // With a parent alone, the original's local values are kept, so (1, 2, 3) becomes the
        // local position. Passing true keeps the world pose instead, and an explicit position is
        // taken in world space even under a parent.
        var local = Object.Instantiate(original.gameObject, parent);
        var world = Object.Instantiate(original.gameObject, parent, true);
        var posed = Object.Instantiate(original.gameObject, new Vector3(5, 5, 5), Quaternion.identity, parent);
        var free = Object.Instantiate(original.gameObject, new Vector3(-1, 0, 0), Quaternion.Euler(90, 0, 0));

        Assert.Same(parent, local.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), local.transform.localPosition);
        // Going through the turned parent costs float precision, so these poses are compared
        // within a tolerance.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), world.transform.position) < 1e-4f);
        Assert.True(Quaternion.Angle(original.rotation, world.transform.rotation) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(5, 5, 5), posed.transform.position) < 1e-4f);
        Assert.Same(parent, posed.transform.parent);
        Assert.Null(free.transform.parent);
        Assert.Equal(new Vector3(-1, 0, 0), free.transform.position);
    }

    [Fact]
    public void A_template_read_from_a_document_stays_dormant_and_its_copies_live()
    {
        // The document names its components by text, so Probe must be registered before the
        // template is read.
        ComponentRegistry.Default.Register<Probe>();
        var json = """
            {"version": 1, "root": {"name": "Panel", "components": [{"type": "Transform"}, {"type": "Probe", "fields": {"label": "from document"}}],
              "children": [{"name": "Hidden", "active": false, "components": [{"type": "Transform"}, {"type": "Probe"}]},
                           {"name": "Off", "components": [{"type": "Transform"}, {"type": "Probe", "enabled": false}]}]}}
            """u8.ToArray();
        var template = ObjectTreeReader.ReadTemplate("ui/panel.prefab", json);

        // The template exists, but it has not been woken and GameObject.Find does not see it.
        Assert.Equal(0, template.GetComponent<Probe>()!.awakeCount);
        Assert.Null(GameObject.Find("Panel"));

        var copy = Object.Instantiate(template);
        // Running a frame gives a template that wakes late the chance to show up in the count
        // below.
        _player.RunFrames(1);

        Assert.Equal(0, template.GetComponent<Probe>()!.awakeCount);
        Assert.Equal((1, "from document"), (copy.GetComponent<Probe>()!.awakeCount, copy.GetComponent<Probe>()!.labelAtAwake));
        Assert.Same(copy, GameObject.Find("Panel(Clone)"));
        var hidden = copy.transform.Find("Hidden")!.gameObject.GetComponent<Probe>()!;
        // Awake waits while the object is inactive and runs at its first activation.
        Assert.Equal(0, hidden.awakeCount);
        hidden.gameObject.SetActive(true);
        Assert.Equal(1, hidden.awakeCount);
        var off = copy.transform.Find("Off")!.gameObject.GetComponent<Probe>()!;
        Assert.False(off.enabled);
        // A disabled component on an active object is woken but not enabled, hence 1 and 0.
        Assert.Equal((1, 0), (off.awakeCount, off.enableCount));
    }
}
