/*
 * Checks the rectangles that the canvas scaler, anchors, layout groups and content size fitter
 * produce. Each test builds its objects in its own UiWorld, sets properties and compares sizes and
 * corners in canvas units. Results that depend on a layout or scaler pass are read after
 * ui.Update(), while anchor results are read straight from the transform. The scaler numbers rest
 * on a 1280 by 720 screen.
 */
namespace Engine.Tests.UI.Layout;

public class LayoutTests
{
    static Vector2 BottomLeft(Component c)
    {
        // GetWorldCorners fills the array clockwise from the bottom left, so index 0 is the
        // bottom-left corner and index 2 the top-right one.
        var corners = new Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        return corners[0];
    }

    static Vector2 Size(Component c) => ((RectTransform)c.transform).rect.size;

    [Fact]
    public void Overlay_canvas_covers_the_screen_and_the_scaler_matches_width_or_height()
    {
        using var ui = new UiWorld();
        var rt = (RectTransform)ui.canvas.transform;
        // No update is needed first, because the UiWorld constructor has already forced one.
        Assert.Equal(new Vector2(Screen.width, Screen.height), rt.rect.size);
        Assert.Equal(new Vector3(Screen.width / 2f, Screen.height / 2f, 0f), rt.position);

        CanvasScaler scaler = ui.canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // Against a 1280 by 720 screen this reference gives a width ratio of 2 and a height ratio
        // of 1, so the two ends of matchWidthOrHeight yield different factors.
        scaler.referenceResolution = new Vector2(640f, 720f);
        scaler.matchWidthOrHeight = 0f;
        ui.Update();
        Assert.Equal(2f, ui.canvas.scaleFactor, 4);
        // The canvas rectangle is the screen divided by the scale: 1280 / 2 = 640 and 720 / 2 =
        // 360.
        Assert.Equal(new Vector2(640f, 360f), rt.rect.size);
        scaler.matchWidthOrHeight = 1f;
        ui.Update();
        Assert.Equal(1f, ui.canvas.scaleFactor, 4);
        // Halfway on the log scale between ×2 and ×1.
        scaler.matchWidthOrHeight = 0.5f;
        // ScreenScale gets the screen size as arguments, so this case needs no update. Averaging
        // the logarithms gives 2^0.5, about 1.414, where a linear average would give 1.5.
        Assert.Equal(MathF.Sqrt(2f), scaler.ScreenScale(1280f, 720f), 4);
    }

    [Fact]
    public void Stretched_child_follows_anchors_offsets_and_pivot()
    {
        using var ui = new UiWorld();
        Image panel = ui.Add<Image>("panel", 100f, 100f, 400f, 200f);
        var go = new GameObject("child");
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SetParent(panel.transform, false);
        // The panel spans x 100 to 500, so these anchors sit at x 200 and 400. The offsets then
        // pull the edges in to 210 and 390, and vertically from 100 and 300 to 120 and 280.
        rt.anchorMin = new Vector2(0.25f, 0f);
        rt.anchorMax = new Vector2(0.75f, 1f);
        rt.offsetMin = new Vector2(10f, 20f);
        rt.offsetMax = new Vector2(-10f, -20f);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(210f, 120f, 0f), corners[0]);
        Assert.Equal(new Vector3(390f, 280f, 0f), corners[2]);
        // Growing the parent keeps the offsets.
        ((RectTransform)panel.transform).sizeDelta = new Vector2(800f, 200f);
        rt.GetWorldCorners(corners);
        // The panel's pivot is its bottom-left corner, so it grows to the right from x 100. The
        // anchors move to 300 and 700, and the same 10 unit offsets give 310 and 690.
        Assert.Equal(new Vector3(310f, 120f, 0f), corners[0]);
        Assert.Equal(new Vector3(690f, 280f, 0f), corners[2]);
    }

    [Fact]
    public void Horizontal_group_places_children_with_padding_spacing_and_flexible_share()
    {
        using var ui = new UiWorld();
        Image row = ui.Add<Image>("row", 0f, 0f, 300f, 50f);
        var group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 20f;
        // With forced expansion off, the spare width goes by flexibleWidth alone, so a stays at
        // its preferred 60.
        group.childForceExpandWidth = false;
        var a = ui.Add<LayoutElement>("a", 0f, 0f, 10f, 10f, row);
        a.preferredWidth = 60f;
        var b = ui.Add<LayoutElement>("b", 0f, 0f, 10f, 10f, row);
        b.preferredWidth = 40f;
        b.flexibleWidth = 1f;
        ui.Update();
        // Inner width 280, preferred 60 + 20 + 40 = 120: b takes the 160 left over.
        Assert.Equal(new Vector2(10f, 5f), BottomLeft(a));
        // The height is the row's 50 less 5 of padding above and below; it replaces the 10 the
        // child was created with.
        Assert.Equal(new Vector2(60f, 40f), Size(a));
        // b starts after the left padding, a and the spacing: 10 + 60 + 20 = 90. Its width is 40
        // preferred plus 160 spare.
        Assert.Equal(new Vector2(90f, 5f), BottomLeft(b));
        Assert.Equal(new Vector2(200f, 40f), Size(b));
        // The group's preferred width sums padding, preferred widths and spacing to 140. The
        // flexible share is left out.
        Assert.Equal(10f + 60f + 20f + 40f + 10f, group.preferredWidth);
    }

    [Fact]
    public void Vertical_group_without_size_control_aligns_children_and_a_fitter_sizes_to_it()
    {
        using var ui = new UiWorld();
        Image column = ui.Add<Image>("column", 0f, 0f, 200f, 10f);
        var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
        // With control off on both axes the group moves the children but leaves their sizes alone,
        // which the last size check on b confirms.
        group.childControlWidth = false;
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        group.childAlignment = TextAnchor.UpperCenter;
        group.spacing = 10f;
        var fitter = column.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = ui.Add<Image>("a", 0f, 0f, 100f, 30f, column);
        var b = ui.Add<Image>("b", 0f, 0f, 50f, 20f, column);
        ui.Update();
        Assert.Equal(60f, Size(column).y);
        // The column's pivot is at the bottom, so the fitter grows it upwards from 10 to 30 + 10 +
        // 20 = 60. Child positions are therefore measured down from this new top edge.
        Vector2 top = BottomLeft(column) + new Vector2(0f, 60f);
        // Centring gives x = (200 - 100) / 2 = 50 for a and (200 - 50) / 2 = 75 for b. The bottom
        // of b lies 30 + 10 + 20 = 60 below the top.
        Assert.Equal(new Vector2(50f, top.y - 30f), BottomLeft(a));
        Assert.Equal(new Vector2(75f, top.y - 60f), BottomLeft(b));
        Assert.Equal(new Vector2(50f, 20f), Size(b));

        // A new child re-runs the layout in the next update.
        ui.Add<Image>("c", 0f, 0f, 10f, 40f, column);
        ui.Update();
        // The third child adds its 40 and one more spacing of 10 to the earlier 60.
        Assert.Equal(110f, Size(column).y);
    }

    [Fact]
    public void Fitter_with_text_takes_the_preferred_size_and_pending_rebuilds_are_listed()
    {
        using var ui = new UiWorld();
        Engine.Text text = ui.Add<Engine.Text>("label", 0f, 0f, 10f, 10f);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = text.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        text.text = "Some words";
        // Both queues must be checked before the update, which empties them. The layout entry is
        // matched by its transform, the graphic entry by being the text component itself.
        Assert.Contains(CanvasUpdateRegistry.layoutRebuildQueue, e => ReferenceEquals(e.transform, text.transform));
        Assert.Contains(CanvasUpdateRegistry.graphicRebuildQueue, e => ReferenceEquals(e, text));
        ui.Update();
        Assert.Empty(CanvasUpdateRegistry.layoutRebuildQueue);
        Assert.Empty(CanvasUpdateRegistry.graphicRebuildQueue);
        Assert.Equal(text.preferredWidth, Size(text).x, 2);
        Assert.Equal(text.preferredHeight, Size(text).y, 2);
        // The label started 10 wide, so this shows that the text really widened it.
        Assert.True(Size(text).x > 50f);
    }
}
