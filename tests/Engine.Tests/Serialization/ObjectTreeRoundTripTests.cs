/*
 * Checks that ObjectTreeReader turns what ObjectTreeWriter wrote back into an equal but separate
 * tree. Three tests go out and back, and one starts from hand-written JSON to see what absent data
 * leaves behind. References are the delicate part: one inside the tree must lead to the copy's own
 * object, while one to an asset must lead back to the same instance through the AssetTable. Writer
 * and reader therefore get the same assets and registry.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Serialization;

[Trait("Area", "Serialization")]
public class ObjectTreeRoundTripTests
{
    [Fact]
    public void A_tree_reads_back_with_its_fields_and_references_pointing_into_the_new_tree()
    {
        var icon = new FakeAsset("icon");
        var template = new GameObject("Template");
        // Both objects live outside the tree; the table lets the writer name them and the reader
        // find them again.
        var assets = new AssetTable(icon, template);
        var registry = TreeFixtures.Registry();
        var original = TreeFixtures.Tree(icon, template);

        var json = ObjectTreeWriter.WriteTemplate(original, "panel.prefab", assets, registry);
        var copy = ObjectTreeReader.ReadTemplate("panel.prefab", json, assets, registry);

        Assert.NotSame(original, copy);
        Assert.Equal(("Root", "Player", 5), (copy.name, copy.tag, copy.layer));
        // Looked up in the copy, so the Same checks below fail on a reference that still points
        // into the original.
        var a = TreeFixtures.Child(copy, "A");
        var b = TreeFixtures.Child(copy, "B");
        var c = TreeFixtures.Child(copy, "B/C");
        Assert.False(b.gameObject.activeSelf);
        Assert.True(a.gameObject.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        Assert.Equal(Quaternion.Euler(0, 90, 0), c.localRotation);
        Assert.Equal(new Vector3(2, 2, 2), c.localScale);

        var f = copy.GetComponent<Fields>()!;
        // long.MaxValue would change if it passed through a double, which holds whole numbers
        // exactly only up to 2^53.
        Assert.Equal((-42, 1.5f, long.MaxValue, (byte)255, true), (f.count, f.speed, f.big, f.small, f.flag));
        // JSON has no number literal for NaN, so the format must carry it some other way.
        Assert.True(double.IsNaN(f.precise));
        Assert.Equal("héllo \"quoted\"", f.label);
        Assert.Equal(Mood.Sleepy, f.mood);
        Assert.Equal(new Vector3(0.5f, -1, 9), f.offset);
        Assert.Equal(Quaternion.Euler(10, 20, 30), f.turn);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), f.tint);
        Assert.Equal((1f, 2f), (f.range.min, f.range.max));
        Assert.Same(c, f.range.anchor);
        Assert.Equal(3, f.stats!.level);
        Assert.Equal(4, Assert.Single(f.stats.more!).level);
        Assert.Equal([1, 2, 3], f.numbers!);
        Assert.Equal(["x", "y"], f.words!);
        Assert.Same(c.gameObject, f.target);
        // The root and A name each other as buddy, so neither reference can wait for the other's
        // object to be finished.
        Assert.Same(a.gameObject.GetComponent<Fields>(), f.buddy);
        Assert.Equal([a, b, copy.transform], f.points!);
        Assert.Same(icon, f.icon);
        Assert.Equal(("s3cret", 11), (f.Secret, f.HiddenValue));
        Assert.Equal(0, f.transient);

        var af = a.gameObject.GetComponent<Fields>()!;
        // An asset reference comes back as the same instance, not as a copy.
        Assert.Same(template, af.target);
        Assert.Same(f, af.buddy);
        Assert.NotNull(a.gameObject.GetComponent<Marker>());

        // writing the copy gives the same document: nothing was lost or reordered
        Assert.Equal(Encoding.UTF8.GetString(json), Encoding.UTF8.GetString(ObjectTreeWriter.WriteTemplate(copy, "panel.prefab", assets, registry)));
    }

    [Fact]
    public void Scene_documents_hold_several_roots_that_may_refer_to_each_other()
    {
        var registry = TreeFixtures.Registry();
        var first = new GameObject("First");
        var second = new GameObject("Second");
        // Points forward to a root that comes later in the document, so the roots must share one
        // set of local ids.
        first.AddComponent<Fields>().target = second;

        var json = ObjectTreeWriter.WriteScene([first, second], "level.scene", null, registry);
        var roots = ObjectTreeReader.ReadScene("level.scene", json, null, registry);

        Assert.Equal(["First", "Second"], roots.Select(r => r.name));
        Assert.Same(roots[1], roots[0].GetComponent<Fields>()!.target);
    }

    /// <summary>
    /// An asset that cannot be found leaves null and the read goes on, unlike an undefined local
    /// id, which throws.
    /// </summary>
    [Fact]
    public void Missing_fields_keep_their_defaults_and_a_missing_asset_leaves_the_field_empty()
    {
        var json = """
            {"version": 1, "root": {"name": "R", "components": [
              {"type": "Transform"},
              {"type": "Fields", "fields": {"count": 3, "icon": {"$asset": "nowhere"}}}]}}
            """u8.ToArray();

        var root = ObjectTreeReader.ReadTemplate("r.prefab", json, new AssetTable(), TreeFixtures.Registry());

        var f = root.GetComponent<Fields>()!;
        Assert.Equal(3, f.count);
        Assert.Null(f.icon);
        // The document does not mention this field, so the component's own starting value stays.
        Assert.Equal(7, f.fixedValue);
        Assert.Equal(("Untagged", 0, true), (root.tag, root.layer, root.activeSelf));
    }

    [Fact]
    public void Rect_transforms_keep_anchors_pivot_size_and_anchored_position()
    {
        var panel = new GameObject("Panel");
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.sizeDelta = new Vector2(200, 100);
        var button = new GameObject("Button");
        var rect = button.AddComponent<RectTransform>();
        // Parented first, so the values set below are final whatever SetParent does to the local
        // placement.
        rect.SetParent(panelRect);
        rect.anchorMin = new Vector2(0, 0);
        rect.anchorMax = new Vector2(1, 0.5f);
        rect.pivot = new Vector2(0, 1);
        rect.sizeDelta = new Vector2(-20, 10);
        rect.anchoredPosition3D = new Vector3(5, 6, 7);
        rect.localScale = new Vector3(2, 2, 1);

        // No assets or registry are passed, so this also shows that the defaults know
        // RectTransform.
        var copy = ObjectTreeReader.ReadTemplate("ui.prefab", ObjectTreeWriter.WriteTemplate(panel, "ui.prefab"));

        // IsType demands the exact type, so a plain Transform in its place would fail.
        var copied = Assert.IsType<RectTransform>(copy.transform.GetChild(0));
        Assert.IsType<RectTransform>(copy.transform);
        Assert.Equal((rect.anchorMin, rect.anchorMax, rect.pivot), (copied.anchorMin, copied.anchorMax, copied.pivot));
        Assert.Equal(rect.sizeDelta, copied.sizeDelta);
        Assert.Equal(rect.anchoredPosition3D, copied.anchoredPosition3D);
        Assert.Equal(rect.localScale, copied.localScale);
        // The test never sets rect; comparing it checks the resulting layout as well as the values
        // that went in.
        Assert.Equal(rect.rect, copied.rect);
    }
}
