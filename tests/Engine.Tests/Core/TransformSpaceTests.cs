/*
 * Checks how positions, rotations and scales pass between local and world space in a Transform
 * hierarchy. The tests build small chains with Make, set some values through one space, then read
 * them back through the other. Expected numbers are worked out by hand for quarter turns, and come
 * from round trips for awkward angles. The axes are left-handed with y up, so a yaw of 90 degrees
 * takes world forward to world right and world right to world back.
 */
using Engine.Tests.Math;

namespace Engine.Tests.Core;

public class TransformSpaceTests
{
    static Transform Make(string name, Transform? parent = null)
    {
        // With worldPositionStays false the new transform keeps its default local values, so a
        // child starts aligned with its parent rather than with the world. A null parent leaves it
        // a root.
        Transform t = new GameObject(name).transform;
        t.SetParent(parent, worldPositionStays: false);
        return t;
    }

    /// <summary>
    /// Position, Euler angles and scale of the root. The rows cover a uniform scale, an uneven
    /// scale under a three-axis rotation, and a mirroring scale of -1 on x.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Parents => new()
    {
        { new Vector3(10f, 0f, 0f), new Vector3(0f, 90f, 0f), new Vector3(2f, 2f, 2f) },
        { new Vector3(-3f, 4f, 5f), new Vector3(30f, 45f, 60f), new Vector3(1f, 2f, 3f) },
        { Vector3.zero, new Vector3(0f, 0f, 180f), new Vector3(-1f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void World_and_local_values_round_trip_under_rotated_and_scaled_parents(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        Transform root = Make("root");
        root.localPosition = pos;
        root.localEulerAngles = euler;
        root.localScale = scale;
        Transform child = Make("child", root);
        Transform grandChild = Make("grandChild", child);
        child.localPosition = new Vector3(1f, 2f, 3f);
        child.localRotation = Quaternion.Euler(10f, 20f, 30f);

        Vector3 target = new(7f, -8f, 9f);
        Quaternion targetRotation = Quaternion.Euler(45f, 10f, 0f);
        // The grandchild is two levels down, so both setters must undo the child's and the root's
        // transforms to find the local values. Setting the rotation afterwards must not move the
        // position, because a transform turns about its own origin.
        grandChild.position = target;
        grandChild.rotation = targetRotation;

        Approx.Equal(target, grandChild.position, 1e-3f);
        Approx.Equal(targetRotation, grandChild.rotation);
        Approx.Equal(targetRotation.eulerAngles, grandChild.eulerAngles, 1e-2f);
        // The stored local position must lead back to the target through the parent's matrix, and
        // the target must lead to the local position through its inverse.
        Approx.Equal(target, child.TransformPoint(grandChild.localPosition), 1e-3f);
        Approx.Equal(grandChild.localPosition, child.InverseTransformPoint(target), 1e-3f);
        Vector3 direction = new(0.3f, 0.4f, 0.5f);
        Approx.Equal(direction, child.InverseTransformDirection(child.TransformDirection(direction)));
        Approx.Equal(root.TransformPoint(child.localPosition), child.position, 1e-3f);
    }

    [Fact]
    public void Quarter_turned_doubled_parent_maps_local_x_to_world_back()
    {
        Transform parent = Make("parent");
        parent.position = new Vector3(10f, 0f, 0f);
        parent.eulerAngles = new Vector3(0f, 90f, 0f);
        parent.localScale = new Vector3(2f, 2f, 2f);
        Transform child = Make("child", parent);
        child.localPosition = Vector3.right;

        // Local (1, 0, 0) is doubled to (2, 0, 0), turned by the yaw to (0, 0, -2), then moved by
        // the parent's position to (10, 0, -2).
        Approx.Equal(new Vector3(10f, 0f, -2f), child.position);
        Approx.Equal(Vector3.right, child.forward);
        Approx.Equal(new Vector3(2f, 2f, 2f), child.lossyScale);
        // The y part of a quaternion for a 90 degree yaw is sin(45°), about 0.7071.
        Approx.Equal(0.7071f, child.rotation.y);
    }

    [Fact]
    public void Cached_world_values_follow_changes_anywhere_up_the_chain()
    {
        Transform a = Make("a"), b = Make("b", a), c = Make("c", b);
        c.localPosition = Vector3.forward;
        // Reading the position before the parents change gives a cached value the chance to exist,
        // so the later asserts would catch one that was not invalidated.
        Approx.Equal(Vector3.forward, c.position);

        a.position = new Vector3(5f, 0f, 0f);
        Approx.Equal(new Vector3(5f, 0f, 1f), c.position);

        Transform other = Make("other");
        other.position = new Vector3(0f, 100f, 0f);
        // Local values are kept, so c swaps the offset of a, (5, 0, 0), for that of other, (0,
        // 100, 0), and stays one unit forward of it.
        b.SetParent(other, worldPositionStays: false);
        Approx.Equal(new Vector3(0f, 100f, 1f), c.position);

        other.Rotate(Vector3.up, 90f);
        // The quarter turn of the new root takes c's offset from (0, 0, 1) to (1, 0, 0), two
        // levels below the change.
        Approx.Equal(new Vector3(1f, 100f, 0f), c.position);
        Approx.Equal(Vector3.zero, c.InverseTransformPoint(c.position));
    }

    [Fact]
    public void SetParent_keeps_world_values_only_when_asked()
    {
        Transform parent = Make("parent");
        parent.position = new Vector3(0f, 10f, 0f);
        parent.eulerAngles = new Vector3(0f, 90f, 0f);
        // The x and z scales are equal, so a child that differs from the parent only in yaw gets
        // no shear and its world scale can be kept exactly by a local scale.
        parent.localScale = new Vector3(2f, 4f, 2f);

        Transform kept = Make("kept");
        kept.position = new Vector3(1f, 2f, 3f);
        kept.eulerAngles = new Vector3(0f, 30f, 0f);
        kept.SetParent(parent, true);
        Approx.Equal(new Vector3(1f, 2f, 3f), kept.position, 1e-4f);
        Approx.Equal(Quaternion.Euler(0f, 30f, 0f), kept.rotation);
        Approx.Equal(Vector3.one, kept.lossyScale, 1e-4f);
        // World scale 1 divided by the parent's (2, 4, 2) gives (0.5, 0.25, 0.5).
        Approx.Equal(new Vector3(0.5f, 0.25f, 0.5f), kept.localScale, 1e-4f);

        Transform moved = Make("moved");
        moved.position = new Vector3(1f, 2f, 3f);
        moved.SetParent(parent, false);
        // Compared exactly, since local values must be carried over untouched and not recomputed.
        Assert.Equal(new Vector3(1f, 2f, 3f), moved.localPosition);
        Approx.Equal(parent.TransformPoint(new Vector3(1f, 2f, 3f)), moved.position);

        // A root's local values are its world values, so after detaching, the kept world values
        // must show up as local ones.
        kept.SetParent(null, true);
        Approx.Equal(new Vector3(1f, 2f, 3f), kept.localPosition, 1e-4f);
        Approx.Angles(new Vector3(0f, 30f, 0f), kept.localEulerAngles);
        Approx.Equal(Vector3.one, kept.localScale, 1e-4f);
    }

    [Fact]
    public void Plain_reparenting_keeps_world_values_as_scripts_expect()
    {
        Transform parent = Make("parent");
        parent.position = new Vector3(0f, 10f, 0f);
        parent.eulerAngles = new Vector3(0f, 90f, 0f);

        Transform byCall = Make("byCall");
        byCall.position = new Vector3(1f, 2f, 3f);
        byCall.SetParent(parent);
        Approx.Equal(new Vector3(1f, 2f, 3f), byCall.position, 1e-4f);

        Transform byProperty = Make("byProperty");
        byProperty.position = new Vector3(1f, 2f, 3f);
        byProperty.parent = parent;
        Assert.Same(parent, byProperty.parent);
        Approx.Equal(new Vector3(1f, 2f, 3f), byProperty.position, 1e-4f);
    }

    [Fact]
    public void Euler_angles_read_back_as_set_until_the_rotation_changes_otherwise()
    {
        Transform t = Make("t");
        t.localEulerAngles = new Vector3(100f, -10f, 370f);
        // Each angle is wrapped by whole turns, -10 to 350 and 370 to 10, but the triple is
        // otherwise kept: an x of 100 is not rewritten into an equivalent triple.
        Assert.Equal(new Vector3(100f, 350f, 10f), t.localEulerAngles);
        Assert.Equal(new Vector3(100f, 350f, 10f), t.eulerAngles);

        t.localRotation = Quaternion.Euler(100f, 0f, 0f);
        // Setting a quaternion drops the remembered angles, so they are derived from the rotation.
        // A pitch of 100 degrees then reads as (80, 180, 180), the same orientation with x within
        // 90 degrees.
        Approx.Angles(new Vector3(80f, 180f, 180f), t.localEulerAngles);
    }

    [Fact]
    public void Rotate_translate_and_look_at_use_the_requested_space()
    {
        Transform parent = Make("parent");
        parent.eulerAngles = new Vector3(0f, 90f, 0f);
        Transform t = Make("t", parent);

        // Without a space argument the move follows t's own axes, and the parent's yaw makes its
        // forward world right.
        t.Translate(Vector3.forward);
        Approx.Equal(Vector3.right, t.position);
        t.Translate(Vector3.forward, Space.World);
        Approx.Equal(new Vector3(1f, 0f, 1f), t.position);

        t.Rotate(new Vector3(90f, 0f, 0f));                       // about its own x, which is world back
        Approx.Equal(Vector3.down, t.forward);
        Approx.Equal(Vector3.right, t.up);
        t.Rotate(new Vector3(0f, 0f, 90f), Space.World);          // about world z
        Approx.Equal(Vector3.right, t.forward);
        Approx.Equal(Vector3.up, t.up);

        // The target is straight above t at (1, 0, 1), so the view direction is parallel to world
        // up and the usual up vector cannot settle the roll. Only forward is checked here.
        t.LookAt(new Vector3(1f, 5f, 1f));
        Approx.Equal(Vector3.up, t.forward);
        t.LookAt(new Vector3(4f, 0f, 5f));
        // The offset from (1, 0, 1) to (4, 0, 5) is (3, 0, 4), of length 5, which gives (0.6, 0,
        // 0.8).
        Approx.Equal(new Vector3(0.6f, 0f, 0.8f), t.forward);
        Approx.Equal(Vector3.up, t.up);
    }
}
