/*
 * Checks the layout arithmetic of RectTransform against values worked out by hand. Most tests
 * place children in a 400 by 300 canvas centred on its pivot, so its edges lie at x -200 and 200
 * and y -150 and 150. Size is the span between the anchors plus sizeDelta, the rect is measured
 * from the pivot, and the anchored position is the offset from the anchor point. Exact comparison
 * is used for local values, and Approx for those that pass through world space.
 */
using Engine.Tests.Math;

namespace Engine.Tests.Core;

public class RectTransformTests
{
    /// <summary>
    /// Parents without keeping the world position, so the anchored position is left as it was and
    /// the local position follows from the new parent.
    /// </summary>
    static RectTransform Make(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, worldPositionStays: false);
        return rt;
    }

    /// <summary>A 400 × 300 root centred on its pivot: rect (-200, -150, 400, 300).</summary>
    static RectTransform Canvas()
    {
        RectTransform canvas = Make("canvas");
        canvas.sizeDelta = new Vector2(400f, 300f);
        return canvas;
    }

    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rect, local position
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // centred
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100f, 50f), new(10f, 20f), new Rect(-50f, -25f, 100f, 50f), new(10f, 20f) },
        // stretched with a 10 / 5 margin
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), new(-20f, -10f), Vector2.zero, new Rect(-190f, -145f, 380f, 290f), Vector2.zero },
        // top-left corner, pivot top-left
        { new(0f, 1f), new(0f, 1f), new(0f, 1f), new(50f, 40f), new(10f, -10f), new Rect(0f, -40f, 50f, 40f), new(-190f, 140f) },
        // bottom bar stretched across, pivot bottom centre
        { new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 30f), new(0f, 5f), new Rect(-200f, 0f, 400f, 30f), new(0f, -145f) },
        // right edge, pivot right
        { new(1f, 0.5f), new(1f, 0.5f), new(1f, 0.5f), new(80f, 80f), new(-5f, 0f), new Rect(-80f, -40f, 80f, 80f), new(195f, 0f) },
        // middle half, pivot bottom-left
        { new(0.25f, 0.25f), new(0.75f, 0.75f), new(0f, 0f), Vector2.zero, Vector2.zero, new Rect(0f, 0f, 200f, 150f), new(-100f, -75f) },
    };

    /// <summary>
    /// In the stretched row the anchors span the whole parent, so the size is 400 - 20 by 300 - 10,
    /// or 380 by 290, and the rect starts at minus half of that. In the top-left row the anchor
    /// lies at (-200, 150), and adding (10, -10) gives the local position (-190, 140).
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rect_and_local_position_follow_anchors_pivot_and_size(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition, Rect expectedRect, Vector2 expectedLocal)
    {
        RectTransform child = Make("child", Canvas());
        child.anchorMin = anchorMin;
        child.anchorMax = anchorMax;
        child.pivot = pivot;
        child.sizeDelta = sizeDelta;
        child.anchoredPosition = anchoredPosition;

        Assert.Equal(expectedRect, child.rect);
        Assert.Equal(new Vector3(expectedLocal.x, expectedLocal.y, 0f), child.localPosition);
        Assert.Equal(anchoredPosition, child.anchoredPosition);

        // Setting the local position is the same as setting the anchored position.
        child.localPosition = new Vector3(expectedLocal.x + 1f, expectedLocal.y, 7f);
        // Moving the local x by 1 moves the anchored x by 1, and z passes through unchanged.
        Assert.Equal(new Vector3(anchoredPosition.x + 1f, anchoredPosition.y, 7f), child.anchoredPosition3D);
    }

    [Fact]
    public void Root_rect_comes_from_its_own_size_and_anchored_position_is_the_local_position()
    {
        RectTransform root = Make("root");
        // A new transform is 100 by 100 with its pivot in the centre, so the rect runs from -50 to
        // 50.
        Assert.Equal(new Rect(-50f, -50f, 100f, 100f), root.rect);
        root.pivot = new Vector2(0f, 0f);
        root.anchoredPosition = new Vector2(3f, 4f);
        Assert.Equal(new Rect(0f, 0f, 100f, 100f), root.rect);
        Assert.Equal(new Vector3(3f, 4f, 0f), root.localPosition);
    }

    [Fact]
    public void Resizing_a_parent_keeps_anchored_positions_and_stretches_descendants()
    {
        RectTransform canvas = Canvas();
        RectTransform panel = Make("panel", canvas);
        panel.anchorMin = Vector2.zero;
        panel.anchorMax = Vector2.one;
        panel.sizeDelta = Vector2.zero;
        RectTransform corner = Make("corner", panel);
        corner.anchorMin = corner.anchorMax = corner.pivot = new Vector2(1f, 1f);
        corner.sizeDelta = new Vector2(20f, 20f);
        corner.anchoredPosition = new Vector2(-5f, -5f);
        // Anchor and pivot are both the panel's top right corner at (200, 150), so an offset of -5
        // each way gives (195, 145).
        Assert.Equal(new Vector3(195f, 145f, 0f), corner.localPosition);

        canvas.sizeDelta = new Vector2(800f, 600f);

        Assert.Equal(new Rect(-400f, -300f, 800f, 600f), panel.rect);
        Assert.Equal(new Vector2(-5f, -5f), corner.anchoredPosition);
        // The corner moved although nothing was set on it: the stretched panel now ends at (400,
        // 300), and the same offset of -5 leads to (395, 295).
        Assert.Equal(new Vector3(395f, 295f, 0f), corner.localPosition);
        Approx.Equal(new Vector3(395f, 295f, 0f), corner.position);
    }

    [Fact]
    public void Offsets_are_the_corners_relative_to_the_anchors()
    {
        RectTransform child = Make("child", Canvas());
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        child.sizeDelta = new Vector2(-20f, -10f);
        // With a centred pivot the size difference is shared by both sides: -20 by -10 puts the
        // lower corner 10 and 5 inside its anchor, and the upper corner the same distance inside
        // its own.
        Assert.Equal(new Vector2(10f, 5f), child.offsetMin);
        Assert.Equal(new Vector2(-10f, -5f), child.offsetMax);

        child.offsetMin = new Vector2(30f, 5f);
        child.offsetMax = new Vector2(-10f, -25f);
        // The size difference is offsetMax minus offsetMin, (-40, -30), so 400 by 300 shrinks to
        // 360 by 270. The pivot shifts to offsetMin plus half of that difference: (30 - 20, 5 -
        // 15) = (10, -10).
        Assert.Equal(new Rect(-180f, -135f, 360f, 270f), child.rect);
        Assert.Equal(new Vector2(10f, -10f), child.anchoredPosition);
        Assert.Equal(new Vector2(30f, 5f), child.offsetMin);
    }

    [Fact]
    public void Size_and_edge_helpers()
    {
        RectTransform child = Make("child", Canvas());
        child.anchorMin = new Vector2(0f, 0f);
        child.anchorMax = new Vector2(0.5f, 1f);
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 250f);
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 100f);
        // The anchors span half the width and the full height, 200 by 300, so a size of 250 by 100
        // needs a difference of +50 and -200.
        Assert.Equal(new Vector2(50f, -200f), child.sizeDelta);
        Assert.Equal(new Vector2(250f, 100f), child.rect.size);

        // Moves both vertical anchors to the top edge, after which the height no longer depends on
        // the parent's.
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 10f, 40f);
        Assert.Equal(1f, child.anchorMin.y);
        Assert.Equal(1f, child.anchorMax.y);
        Assert.Equal(40f, child.rect.height);
        var corners = new Vector3[4];
        child.GetLocalCorners(corners);
        Assert.Equal(140f, child.localPosition.y + corners[1].y);  // top edge 10 below the parent's top (150)

        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 5f, 60f);
        child.GetLocalCorners(corners);
        // The parent's left edge is at -200 and the inset is 5. Corner 0 is the bottom left one,
        // measured from the pivot, so the local position is added.
        Assert.Equal(-195f, child.localPosition.x + corners[0].x);
        Assert.Equal(60f, child.rect.width);
    }

    [Fact]
    public void World_corners_go_through_the_parent_chain()
    {
        RectTransform canvas = Canvas();
        canvas.localScale = new Vector3(2f, 2f, 1f);
        canvas.localPosition = new Vector3(100f, 0f, 0f);
        RectTransform child = Make("child", canvas);
        child.sizeDelta = new Vector2(10f, 20f);

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Half of 10 by 20 is (5, 10), doubled by the canvas scale to (10, 20) and shifted 100 to
        // the right. The corners go bottom left, top left, top right, bottom right.
        Approx.Equal(new Vector3(90f, -20f, 0f), corners[0]);
        Approx.Equal(new Vector3(90f, 20f, 0f), corners[1]);
        Approx.Equal(new Vector3(110f, 20f, 0f), corners[2]);
        Approx.Equal(new Vector3(110f, -20f, 0f), corners[3]);
        // The caller supplies the array, and one with fewer than four places is rejected.
        Assert.Throws<ArgumentException>(() => child.GetWorldCorners(new Vector3[3]));
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_or_the_world_position_when_asked()
    {
        RectTransform canvas = Canvas();
        RectTransform item = Make("item");
        item.anchorMin = item.anchorMax = new Vector2(0f, 1f);
        item.anchoredPosition = new Vector2(10f, -10f);

        item.SetParent(canvas, false);
        Assert.Equal(new Vector2(10f, -10f), item.anchoredPosition);
        Assert.Equal(new Vector3(-190f, 140f, 0f), item.localPosition);

        RectTransform other = Make("other", canvas);
        other.localPosition = new Vector3(50f, 0f, 0f);
        item.SetParent(other, true);
        // The new parent sits 50 to the right, so the item's local position has to change for its
        // world position to stay the same.
        Approx.Equal(new Vector3(-190f, 140f, 0f), item.position);
    }

    [Fact]
    public void Adding_a_RectTransform_replaces_the_plain_transform_in_place()
    {
        Transform parent = new GameObject("parent").transform;
        var go = new GameObject("go");
        // Keeps the old reference to show that the replaced transform counts as destroyed, while
        // parent, child and position are carried over to the new one.
        Transform old = go.transform;
        go.transform.SetParent(parent);
        go.transform.localPosition = new Vector3(1f, 2f, 3f);
        Transform child = new GameObject("child").transform;
        child.SetParent(go.transform);

        RectTransform rt = go.AddComponent<RectTransform>();

        Assert.Same(rt, go.transform);
        Assert.Same(rt, go.GetComponent<Transform>());
        Assert.True(old == null);
        Assert.Same(parent, rt.parent);
        Assert.Same(rt, parent.GetChild(0));
        Assert.Same(rt, child.parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), rt.localPosition);
        // Adding it a second time returns the existing one instead of replacing it again.
        Assert.Same(rt, go.AddComponent<RectTransform>());
    }
}
