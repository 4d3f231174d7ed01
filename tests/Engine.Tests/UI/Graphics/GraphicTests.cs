/*
 * Checks the meshes that Image and Text put into their CanvasRenderer: vertex counts, positions,
 * colours, texture coordinates and the texture. A test builds a UiWorld, sets up graphics, calls
 * Update to rebuild the dirty ones and then reads the renderer, so a changed property only shows
 * in the mesh after another Update. Area and XRange reduce a mesh to numbers that can be compared.
 * The glyph atlas is shared by the whole process, so the atlas tests compare against the texture
 * they find at the start instead of assuming an empty atlas.
 */
namespace Engine.Tests.UI.Graphics;

public class GraphicTests
{
    /// <summary>
    /// The pivot is in pixels, so half the size is the centre: (20,20) for a 40 by 40 sprite. The
    /// default border is zero on all sides.
    /// </summary>
    internal static Sprite MakeSprite(int width, int height, Vector4 border = default) =>
        new("s", new Texture2D(width, height), new Rect(0f, 0f, width, height), new Vector2(width / 2f, height / 2f), border, 100f);

    /// <summary>
    /// Adds up the triangles of the index list, each as half the absolute cross product of two
    /// edges, so winding does not matter. Overlapping triangles count twice, which means a mesh
    /// that covers a region twice fails too. A full 200 by 100 quad gives 10000 + 10000.
    /// </summary>
    static float Area(CanvasRenderer r)
    {
        float area = 0f;
        var v = r.vertices;
        var idx = r.indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]].position, b = v[idx[i + 1]].position, c = v[idx[i + 2]].position;
            area += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2f;
        }
        return area;
    }

    /// <summary>
    /// For an empty mesh this returns the float maximum as min and the float minimum as max, so use
    /// it only where vertices are expected.
    /// </summary>
    static (float min, float max) XRange(CanvasRenderer r)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (UIVertex v in r.vertices)
        {
            min = MathF.Min(min, v.position.x);
            max = MathF.Max(max, v.position.x);
        }
        return (min, max);
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0.25f)]
    [InlineData(Image.FillMethod.Vertical, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 0.625f)]
    [InlineData(Image.FillMethod.Radial360, 1f)]
    // Radial fills sweep an angle in the rectangle's 0..1 space; where the ray meets a corner or an edge middle the area matches the amount.
    public void Filled_image_covers_the_fill_amount_of_its_rectangle(Image.FillMethod method, float amount)
    {
        using var ui = new UiWorld();
        Image image = ui.Add<Image>("bar", 0f, 0f, 200f, 100f);
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillAmount = amount;
        ui.Update();
        // Radial360 with 0.125 is one triangle from the centre to an edge middle and a corner:
        // legs of 100 and 50 give 2500, which is 20000 times 0.125. A precision of 0 compares
        // whole units.
        Assert.Equal(200f * 100f * amount, Area(image.canvasRenderer), 0);
    }

    [Fact]
    public void Horizontal_fill_from_the_right_ends_at_the_right_edge_and_zero_draws_nothing()
    {
        using var ui = new UiWorld();
        Image image = ui.Add<Image>("bar", 0f, 0f, 200f, 20f);
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        image.fillOrigin = (int)Image.OriginHorizontal.Right;
        image.fillAmount = 0.5f;
        ui.Update();
        // Half of 200 filled from the right covers 100 to 200; a fill from the left would give 0
        // to 100.
        Assert.Equal((100f, 200f), XRange(image.canvasRenderer));
        image.fillAmount = 0f;
        ui.Update();
        // A zero amount must leave no vertices at all, not a quad without width.
        Assert.Equal(0, image.canvasRenderer.vertexCount);
        image.fillAmount = 2f;
        // The setter clamps at once, so this needs no Update.
        Assert.Equal(1f, image.fillAmount);
    }

    [Fact]
    public void Sliced_image_keeps_its_borders_and_native_size_follows_the_sprite()
    {
        using var ui = new UiWorld();
        Image image = ui.Add<Image>("panel", 0f, 0f, 300f, 100f);
        image.sprite = MakeSprite(40, 40, new Vector4(10f, 10f, 10f, 10f));
        image.type = Image.Type.Sliced;
        ui.Update();
        // Nine cells with four vertices of their own each make 36. Leaving out the centre below
        // takes away one cell, which gives 32.
        Assert.Equal(36, image.canvasRenderer.vertexCount);
        var xs = image.canvasRenderer.vertices.ToArray().Select(v => v.position.x).Distinct().OrderBy(x => x).ToArray();
        // The borders stay 10 wide at both ends and only the middle stretches, from 10 to 290.
        // Distinct is needed because neighbouring cells repeat the x of their shared edge.
        Assert.Equal(new[] { 0f, 10f, 290f, 300f }, xs);
        Assert.Same(image.sprite.texture, image.canvasRenderer.GetTexture());
        image.fillCenter = false;
        ui.Update();
        Assert.Equal(32, image.canvasRenderer.vertexCount);

        image.type = Image.Type.Simple;
        image.SetNativeSize();
        // The size returns to the sprite's own 40 by 40, although the rectangle was 300 by 100.
        Assert.Equal(new Vector2(40f, 40f), ((RectTransform)image.transform).sizeDelta);
    }

    [Fact]
    public void Missing_sprite_draws_nothing_while_no_sprite_draws_the_colour()
    {
        using var ui = new UiWorld();
        Image plain = ui.Add<Image>("plain", 0f, 0f, 10f, 10f);
        Image broken = ui.Add<Image>("broken", 20f, 0f, 10f, 10f);
        Sprite sprite = MakeSprite(8, 8);
        broken.sprite = sprite;
        // The image still refers to the destroyed sprite, which is a different state from never
        // having had one: plain draws a coloured quad of four vertices, broken draws none.
        Object.DestroyImmediate(sprite);
        // Marks the mesh for a rebuild, in which the image meets the destroyed sprite.
        broken.SetVerticesDirty();
        ui.Update();
        Assert.Equal(4, plain.canvasRenderer.vertexCount);
        Assert.Equal(0, broken.canvasRenderer.vertexCount);
    }

    [Fact]
    public void Outline_adds_four_copies_behind_the_text_in_stream_order()
    {
        using var ui = new UiWorld();
        Engine.Text text = ui.Add<Engine.Text>("label", 0f, 0f, 200f, 40f);
        text.text = "ab";
        ui.Update();
        // Two letters with four shared vertices each; the outline below switches the mesh to six
        // per quad.
        Assert.Equal(8, text.canvasRenderer.vertexCount);
        var outline = text.gameObject.AddComponent<Outline>();
        outline.effectColor = Color.black;
        outline.effectDistance = new Vector2(2f, 2f);
        ui.Update();
        // Five copies of two quads in stream form (six vertices each): four outline passes, then the text.
        Assert.Equal(5 * 2 * 6, text.canvasRenderer.vertexCount);
        var v = text.canvasRenderer.vertices;
        Assert.Equal(new Color32(0, 0, 0, 255), v[0].color);
        // One copy takes 12 vertices, so index 48 is where the fifth and last copy starts, the
        // text in its own white. It comes last so that it is drawn over the outline.
        Assert.Equal(new Color32(255, 255, 255, 255), v[4 * 12].color);
        // Vertex 0 and vertex 48 are the same corner of the same letter, so they differ by exactly
        // the first pass's offset.
        Assert.Equal(v[4 * 12].position + new Vector3(2f, 2f, 0f), v[0].position);
    }

    [Fact]
    public void Only_dirty_graphics_rebuild()
    {
        using var ui = new UiWorld();
        Image a = ui.Add<Image>("a", 0f, 0f, 10f, 10f);
        Image b = ui.Add<Image>("b", 20f, 0f, 10f, 10f);
        ui.Update();
        // The version moves when a mesh is rebuilt, so comparing it finds needless rebuilds that
        // leave the vertices the same.
        int versionA = a.canvasRenderer.meshVersion, versionB = b.canvasRenderer.meshVersion;
        a.color = Color.red;
        ui.Update();
        Assert.NotEqual(versionA, a.canvasRenderer.meshVersion);
        Assert.Equal(versionB, b.canvasRenderer.meshVersion);
        Assert.Equal(new Color32(255, 0, 0, 255), a.canvasRenderer.vertices[0].color);
    }

    [Fact]
    public void Missing_font_family_falls_back_with_one_warning()
    {
        using var ui = new UiWorld();
        var warnings = new List<string>();
        // Kept in a variable so that the finally block removes the same delegate that was added.
        Application.LogCallback capture = (message, _, type) => { if (type == LogType.Warning) warnings.Add(message); };
        Application.logMessageReceived += capture;
        try
        {
            Font font = Font.CreateDynamicFontFromOSFont("No Such Family 42", 20);
            Engine.Text first = ui.Add<Engine.Text>("a", 0f, 0f, 200f, 40f);
            first.font = font;
            first.text = "你好 hello";
            Engine.Text second = ui.Add<Engine.Text>("b", 0f, 50f, 200f, 40f);
            // Asks for the missing family a second time; Single then proves that the warning is
            // given once per name and not once per font.
            second.font = Font.CreateDynamicFontFromOSFont("No Such Family 42", 20);
            second.text = "again";
            ui.Update();
            Assert.Single(warnings, w => w.Contains("No Such Family 42"));
            var v = first.canvasRenderer.vertices;
            // Vertices 0 and 2 belong to the quad of the first character. A glyph without width
            // would give them the same x.
            Assert.True(v[2].position.x > v[0].position.x, "the Chinese character has a glyph");
        }
        finally { Application.logMessageReceived -= capture; }
    }

    [Fact]
    public void A_full_glyph_atlas_is_replaced_and_texts_rebuild_onto_the_new_texture()
    {
        using var ui = new UiWorld();
        Engine.Text early = ui.Add<Engine.Text>("early", 0f, 0f, 300f, 40f);
        early.text = "early";
        ui.Update();
        Texture2D before = GlyphAtlas.shared.texture;
        Assert.Same(before, early.canvasRenderer.GetTexture());
        int rebuilt = 0;
        Action onRebuilt = () => rebuilt++;
        GlyphAtlas.textureRebuilt += onRebuilt;
        try
        {
            Engine.Text many = ui.Add<Engine.Text>("many", 0f, 50f, 1000f, 600f);
            many.fontSize = 60;
            // 400 different ideographs at size 60 need roughly 400 x 60 x 60, or 1.44 million,
            // pixels, which is meant to overflow the atlas during this one update.
            many.text = new string(Enumerable.Range(0x4E00, 400).Select(c => (char)c).ToArray());
            ui.Update();
            Assert.True(rebuilt > 0);
            Assert.NotSame(before, GlyphAtlas.shared.texture);
            ui.Update();
            // The test never touches early again, so it can only be on the new texture because
            // replacing the atlas made it rebuild.
            Assert.Same(GlyphAtlas.shared.texture, early.canvasRenderer.GetTexture());
            Assert.Same(GlyphAtlas.shared.texture, many.canvasRenderer.GetTexture());
            // Four vertices for each of the 400 characters: none is lost when the atlas changes
            // halfway through a text.
            Assert.Equal(4 * 400, many.canvasRenderer.vertexCount);
            ui.Frame();
            // The old texture has to outlive the update, since draw lists may still use it; it is
            // freed only after a whole frame.
            Assert.False(Object.IsAlive(before), "the replaced atlas texture is freed once the frame is drawn");
            Assert.True(Object.IsAlive(GlyphAtlas.shared.texture));
        }
        finally { GlyphAtlas.textureRebuilt -= onRebuilt; }
    }
    [Fact]
    public void A_text_disabled_while_the_atlas_is_replaced_draws_with_the_new_coordinates_when_enabled_again()
    {
        using var ui = new UiWorld();
        Engine.Text away = ui.Add<Engine.Text>("away", 0f, 0f, 300f, 40f);
        away.text = "away";
        ui.Update();
        // While disabled, the text misses the rebuild that follows the replacement, so its mesh
        // still holds coordinates of the old atlas.
        away.enabled = false;
        ui.Update();

        Texture2D before = GlyphAtlas.shared.texture;
        Engine.Text many = ui.Add<Engine.Text>("many", 0f, 50f, 1000f, 600f);
        many.fontSize = 60;
        // How full the shared atlas is depends on the tests that ran before, so up to four blocks
        // of 400 new characters are added until the texture changes. The range starts at 0x6000,
        // clear of the 0x4E00 block used above, whose glyphs may already be stored.
        for (int block = 0; block < 4 && ReferenceEquals(before, GlyphAtlas.shared.texture); block++)
        {
            many.text = new string(Enumerable.Range(0x6000 + block * 400, 400).Select(c => (char)c).ToArray());
            ui.Update();
        }
        Assert.NotSame(before, GlyphAtlas.shared.texture);

        away.enabled = true;
        Engine.Text fresh = ui.Add<Engine.Text>("fresh", 0f, 0f, 300f, 40f);
        // The same word in a text created after the replacement has the right coordinates by
        // construction, so it serves as the reference for the text enabled again.
        fresh.text = "away";
        ui.Update();
        Assert.Equal(fresh.canvasRenderer.vertices.ToArray().Select(v => v.uv0), away.canvasRenderer.vertices.ToArray().Select(v => v.uv0));
    }

    [Fact]
    public void A_glyph_larger_than_any_rasterised_before_is_drawn()
    {
        using var ui = new UiWorld();
        Engine.Text big = ui.Add<Engine.Text>("big", 0f, 0f, 400f, 400f);
        big.fontSize = 200;
        big.text = "\u5927";
        ui.Update();
        var v = big.canvasRenderer.vertices;
        // Vertices 0 and 1 span the width of the quad. At font size 200 an ideograph is nearly as
        // wide as the font size, so 100 is a loose lower limit that does not depend on the font.
        Assert.True(v[1].position.x - v[0].position.x > 100f, "the glyph has its full size");
    }
}
