/*
 * Covers the transform, colour, lookup and size helpers of UIHelp, partly from scripts and partly
 * by direct calls. The scripted tests store results in Lua globals, which the assertions read back
 * as doubles, booleans or null. Several tests fix the units and spaces of the helpers, which their
 * names do not give away, and the answers given for missing objects. Game objects built outside
 * the UI world are destroyed at the end of most tests, and Dispose ends the world.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.script_api;

[Collection(ProcessStateCollection.Name)]
public sealed class UIHelpTests : IDisposable
{
    readonly UiLuaWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Scripts_move_turn_and_colour_objects_with_integers_and_floats()
    {
        var parent = new GameObject("parent");
        // The parent is turned and scaled so that local and world values of the child differ;
        // without that the getters' choice of space would not show.
        parent.transform.rotation = Quaternion.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        var text = _ui.Add<Text>("label", 0, 0, 100, 20);
        _ui.Run("""
            local UIHelp = Velstra.UIHelp
            local p = Engine.GameObject.Find('parent').transform
            local c = Engine.GameObject.Find('child').transform
            UIHelp.SetLocalPosition(c, 1, 2.5, 3)
            UIHelp.SetLocalPositionY(c, 4)
            LocalX, LocalY, LocalZ = UIHelp.GetLocalPosition(c)
            UIHelp.SetLocalRotation(c, 0, 0, 30)
            AngleX, AngleY, AngleZ = UIHelp.GetLocalRotation(c)
            QX, QY, QZ = UIHelp.GetRotation(p)
            ScaleX = UIHelp.GetScale(c)
            local label = Engine.GameObject.Find('label'):GetComponent(Engine.Text)
            UIHelp.SetColor(label, 255, 0, 0, 127.5)
            Alpha = UIHelp.GetAlpha(label)
            Hex = UIHelp.ColorToHtmlColorString(1, 0.5, 0, 1)
            R, G, B, A = UIHelp.HtmlColorStringToColor("#FF800080")
            """);
        Assert.Equal(new object?[] { 1d, 4d, 3d }, new[] { _ui["LocalX"], _ui["LocalY"], _ui["LocalZ"] });
        // GetLocalRotation answers in world degrees despite its name: the child was given (0, 0,
        // 30), and the 90 about Y comes from the parent.
        Assert.Equal(90d, (double)_ui["AngleY"]!, 3);
        Assert.Equal(30d, (double)_ui["AngleZ"]!, 3);
        Assert.Equal(0d, (double)_ui["QX"]!, 4);
        // GetRotation returns quaternion components, not degrees: a turn of 90 about Y has y = sin
        // 45° = 0.7071.
        Assert.Equal(0.7071d, (double)_ui["QY"]!, 4);
        // The child's own scale is 1, so the 2 is the parent's: GetScale reads the world scale.
        Assert.Equal(2d, _ui["ScaleX"]);
        // SetColor takes channels from 0 to 255, so 127.5 / 255 = 0.5.
        Assert.Equal(new Color(1, 0, 0, 0.5f), text.color);
        // SetAlpha, unlike SetColor, takes a fraction from 0 to 1 and leaves the other channels
        // alone. The global Alpha was read earlier and therefore still holds 0.5.
        _ui.Run("Velstra.UIHelp.SetAlpha(Engine.GameObject.Find('label'):GetComponent(Engine.Text), 0.25)");
        Assert.Equal(new Color(1, 0, 0, 0.25f), text.color);
        Assert.Equal(0.5d, (double)_ui["Alpha"]!, 5);
        // This direction takes fractions and returns neither a # nor the alpha: 0.5 * 255 = 127.5
        // rounds to 128, which is 80 in hexadecimal.
        Assert.Equal("FF8000", _ui["Hex"]);
        Assert.Equal(new object?[] { 255d, 128d, 0d, 128d }, new[] { _ui["R"], _ui["G"], _ui["B"], _ui["A"] });
        Engine.Object.DestroyImmediate(parent);
    }

    [Fact]
    public void Every_operation_treats_a_destroyed_or_missing_object_as_null()
    {
        var image = _ui.Add<Image>("image", 0, 0, 10, 10);
        var gone = new GameObject("gone");
        gone.AddComponent<RectTransform>();
        // The script has to fetch its references while the objects are alive; the next script then
        // uses the same globals after their destruction.
        _ui.Run("""
            Gone = Engine.GameObject.Find('gone').transform
            GoneImage = Engine.GameObject.Find('image'):GetComponent(Engine.Image)
            """);
        Engine.Object.Destroy(gone);
        Engine.Object.Destroy(image.gameObject);
        _ui.Player.RunFrame();
        // The list holds false for the nil round because ipairs stops at the first nil. Each
        // setter thus runs once with a destroyed transform and once with nil.
        _ui.Run("""
            local UIHelp = Velstra.UIHelp
            for _, t in ipairs({ Gone, false }) do
              if t == false then t = nil end
              UIHelp.SetPosition(t, 1, 2, 3); UIHelp.SetPositionX(t, 1); UIHelp.SetLocalPositionXY(t, 1, 2)
              UIHelp.SetLocalScale(t, 1, 1, 1); UIHelp.SetRotation(t, 1, 2, 3); UIHelp.SetRotate(t, 1, 2, 3)
              UIHelp.SetAnchoredPosition(t, 1, 2); UIHelp.SetSizeDelta(t, 1, 2); UIHelp.SetChildLayer(t, 3)
              UIHelp.SetHorizontalLayoutGroupSpacing(t, 2)
            end
            PosX = UIHelp.GetPositionX(Gone)
            LX, LY, LZ = UIHelp.GetLocalScale(Gone)
            ImageAlpha = UIHelp.GetAlpha(GoneImage)
            UIHelp.SetAlpha(GoneImage, 0.5); UIHelp.SetColor(GoneImage, 1, 2, 3, 4)
            Found = UIHelp.GetComponentChildByName(Gone, 'x')
            Nil = UIHelp.CheckNil(Gone) and UIHelp.CheckNil(nil) and not UIHelp.CheckNil(Engine.GameObject.Find('Canvas'))
            Order = UIDepth.GetOrderIndex(Gone, true)
            """);
        Assert.Equal(0d, _ui["PosX"]);
        Assert.Equal(new object?[] { 0d, 0d, 0d }, new[] { _ui["LX"], _ui["LY"], _ui["LZ"] });
        // The alpha of a missing graphic is 1, while positions, scales and orders fall back to 0.
        Assert.Equal(1d, _ui["ImageAlpha"]);
        Assert.Null(_ui["Found"]);
        Assert.Equal(true, _ui["Nil"]);
        Assert.Equal(0d, _ui["Order"]);
        // The setters have to ignore missing objects quietly; an error in the log would fail the
        // test even if the script ran through.
        Assert.Empty(_ui.Log.Errors);
    }

    [Fact]
    public void Lookups_find_children_by_name_and_path_and_give_null_for_what_is_absent()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform);
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform);
        hidden.SetActive(false);

        // The search by name goes down through all levels, counts the starting transform itself
        // and passes over inactive objects.
        Assert.Same(b.transform, UIHelp.GetComponentChildByName(root.transform, "b"));
        Assert.Same(root.transform, UIHelp.GetComponentChildByName(root.transform, "root"));
        Assert.Null(UIHelp.GetComponentChildByName(root.transform, "hidden"));
        // Paths are resolved from the root and the results keep the order of the request, with
        // null in the place of a miss. "b" alone fails in the second call because it is not a
        // direct child.
        Assert.Equal([b, null], UIHelp.GetChildGameObjects(root.transform, ["a/b", "a/x"]));
        Assert.Equal([a.transform, null], UIHelp.GetChildTransforms(root.transform, ["a", "b"]));

        // Unlike the search by name, the layer also reaches the inactive child.
        UIHelp.SetChildLayer(root, 5);
        Assert.All(new[] { root, a, b, hidden }, go => Assert.Equal(5, go.layer));
        Engine.Object.DestroyImmediate(root);
    }

    /// <summary>
    /// In the short form each digit is doubled, so #0f08 reads as 00 ff 00 88, and 88 is 136. A
    /// name such as orange is accepted, but hexadecimal digits without # are not, and five digits
    /// fit no form. Failures give opaque white.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#0f08", 0, 255, 0, 136)]
    [InlineData("00FF00", 255, 255, 255, 255)]
    [InlineData("orange", 255, 165, 0, 255)]
    [InlineData("#12345", 255, 255, 255, 255)]
    [InlineData("not a colour", 255, 255, 255, 255)]
    public void Colour_texts_parse_and_a_text_that_does_not_gives_white_and_one_warning(string text, float r, float g, float b, float a)
    {
        UIHelp.HtmlColorStringToColor(text, out float pr, out float pg, out float pb, out float pa);
        Assert.Equal((r, g, b, a), (pr, pg, pb, pa));
        bool bad = text is "#12345" or "not a colour" or "00FF00";
        // Only warnings that quote the text are counted, so a failed text must give exactly one
        // and a good text none.
        Assert.Equal(bad ? 1 : 0, _ui.Log.Warnings.Count(w => w.Contains(text, StringComparison.Ordinal)));
    }

    [Fact]
    public void Object_sizes_are_mesh_boxes_times_the_world_scale()
    {
        // A quad's mesh is 1 by 1 with no depth, so the scale (2, 3, 1) inherited from the parent
        // gives (2, 3, 0). The parent has no mesh and gives zeros, although its child has one.
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(2, 3, 1);
        var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        quad.transform.SetParent(parent.transform, false);
        UIHelp.GetObjectSize(quad.transform, out float x, out float y, out float z);
        Assert.Equal((2f, 3f, 0f), (x, y, z));
        UIHelp.GetObjectSize(parent.transform, out x, out y, out z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));

        // The method takes no colour: it paints red, and a plain MeshRenderer is enough for it.
        UIHelp.SetSkinnedColor(quad.transform);
        Assert.Equal(Color.red, quad.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Engine.Object.DestroyImmediate(parent);
    }
}
