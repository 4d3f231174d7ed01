/*
 * Checks the text and image components that scripts and screens use: links, inline pictures,
 * underlined buttons, gradients, spaces and hit areas. Each test adds components to a fresh UI
 * world, sets the text directly or from Lua, and runs frames, since underlines, pictures and
 * vertices are looked at only after a rebuild. It then inspects the generated children, vertices
 * or raycast results. Textures made for underlines are followed to their destruction too.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.script_api;

[Collection(ProcessStateCollection.Name)]
public sealed class RichTextTests : IDisposable
{
    readonly UiLuaWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The object's name matters, as the scripts look it up with GameObject.Find('chat'). The font
    /// size of 20 is what the underline thickness and the percentage picture size are worked out
    /// from.
    /// </summary>
    LinkImageText Chat(float width = 400, float height = 100)
    {
        var text = _ui.Add<LinkImageText>("chat", 20, 20, width, height);
        text.fontSize = 20;
        return text;
    }

    /// <summary>
    /// Looks at direct children only and keeps their sibling order, which the checks on numbered
    /// underlines depend on.
    /// </summary>
    Transform[] Children(Component parent, string prefix) =>
        Enumerable.Range(0, parent.transform.childCount).Select(parent.transform.GetChild).Where(t => t.name.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_link_is_shown_as_its_text_underlined_and_a_click_on_it_hands_the_script_its_target()
    {
        var chat = Chat();
        _ui.Run("""
            local chat = Engine.GameObject.Find('chat'):GetComponent(Velstra.LinkImageText)
            chat:AddClickListener(function(target) Target = target end)
            chat.text = 'abcd<a href=player:42>ninechars</a>'
            FirstLine = chat:GetFirstLineHeight()
            """);
        _ui.Player.RunFrames(2);
        Assert.Equal("abcdninechars", chat.outputText);
        HrefInfo link = Assert.Single(chat.hrefInfos);
        // The indices count vertices, four to a character, in the shown text. The link covers
        // characters 4 to 12, so it starts at 4 * 4 = 16 and ends at 12 * 4 + 3 = 51.
        Assert.Equal((16, 51, "player:42"), (link.startIndex, link.endIndex, link.name));
        Rect box = Assert.Single(link.boxes);
        Assert.True(box.width > 50f);
        Transform underline = Assert.Single(Children(chat, "player:42_underline_"));
        Assert.Equal("player:42_underline_0", underline.name);
        // The script asked for the height right after setting the text, before any frame had run,
        // and gets 0 at that point.
        Assert.Equal(0d, _ui["FirstLine"]);

        // The box is relative to the text, which was placed at 20, 20, so that offset is added to
        // reach the middle of the link.
        _ui.Click(20 + box.x + box.width / 2, 20 + box.y + box.height / 2);
        Assert.Equal("player:42", _ui["Target"]);
    }

    [Fact]
    public void A_wrapped_link_gets_one_box_and_underline_per_line_and_underline_textures_go_with_the_text()
    {
        // A width of 120 is too narrow for the sentence at this font size, which forces the link
        // onto several lines.
        var chat = Chat(width: 120);
        chat.text = "<a href=far>a link that wraps over lines</a>";
        _ui.Player.RunFrames(2);
        Assert.True(chat.hrefInfos[0].boxes.Count >= 2);
        Transform[] underlines = Children(chat, "far_underline_");
        Assert.Equal(chat.hrefInfos[0].boxes.Count, underlines.Length);
        Assert.Equal(["far_underline_0", "far_underline_1"], underlines.Take(2).Select(t => t.name));
        Texture2D texture = underlines[0].GetComponent<Image>()!.sprite!.texture;
        Assert.Equal(UnderlineTexture.Thickness(20), texture.height);

        chat.text = "<a href=empty></a> plain";
        _ui.Player.RunFrames(2);
        // The variable still holds the old underline's texture; it equals null because changing
        // the text destroyed it. The new link has no characters, so it gets no underline.
        Assert.True(texture == null);
        Assert.Empty(Children(chat, "empty_underline_"));

        chat.text = "<a href=far>again</a>";
        _ui.Player.RunFrames(2);
        Texture2D last = Children(chat, "far_underline_")[0].GetComponent<Image>()!.sprite!.texture;
        Engine.Object.Destroy(chat.gameObject);
        // The frame lets the destruction take effect before the texture is checked.
        _ui.Player.RunFrame();
        Assert.True(last == null);
    }

    [Fact]
    public void Pictures_come_from_the_script_loader_once_into_pooled_images_and_surplus_images_are_disabled()
    {
        var chat = Chat();
        for (int i = 0; i < 5; i++) _ui.Add<Image>("pooled" + i, 0, 0, 10, 10, chat);
        var kept = chat.transform.GetChild(1).GetComponent<Image>()!;
        // The second pooled image already has a sprite, so the loader must be skipped for it: the
        // expected calls name only pooled0 and pooled2.
        kept.sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        _ui.Run("""
            local chat = Engine.GameObject.Find('chat'):GetComponent(Velstra.LinkImageText)
            Loads = ''
            chat:AddLoadSpriteFun(function(image, name, size) Loads = Loads .. image.name .. ':' .. name .. ':' .. size .. ' ' end)
            chat.text = 'a<quad name=gem size=24 width=1 />b<quad name=kept size=150% width=1 />c<quad name=coin size=10.5 width=1 />'
            """);
        _ui.Player.RunFrames(2);
        Assert.Equal("pooled0:gem:24 pooled2:coin:10.5 ", _ui["Loads"]);
        Image[] pool = Enumerable.Range(0, 5).Select(i => chat.transform.GetChild(i).GetComponent<Image>()!).ToArray();
        // Three picture tags use the first three images, and the two left over are switched off
        // rather than destroyed.
        Assert.Equal([true, true, true, false, false], pool.Select(p => p.enabled));
        // 150% of the font size 20 is 30.
        Assert.Equal(new Vector2(30, 30), pool[1].rectTransform.sizeDelta);

        // the picture sits on its tag's place in the line: right of "a", left of "b"
        TextGenerator generator = chat.cachedTextGenerator;
        // Character 1 is the one after "a", so its cursor position is the right edge of "a". The
        // picture may lie at most its own size of 24 beyond that.
        float aRight = generator.characters[1].cursorPos.x;
        Assert.InRange(pool[0].rectTransform.localPosition.x, aRight, aRight + 24f);
    }

    [Fact]
    public void An_underlined_button_rebuilds_only_when_the_character_count_changes_and_restores_its_exact_colour()
    {
        var text = _ui.Add<Text>("button", 20, 20, 300, 40);
        text.fontSize = 20;
        text.color = new Color32(10, 20, 30, 200);
        text.text = "Press me";
        var icon = _ui.Add<Image>("icon", 0, 0, 10, 10, text);
        var button = text.gameObject.AddComponent<MultipleLinkButton>();
        _ui.Player.RunFrames(3);
        Transform first = Assert.Single(Children(text, "underline"));

        // Eight characters, as in "Press me", so the same underline object must survive; the 11
        // characters of "Longer text" then replace it.
        text.text = "Pre ss m";
        _ui.Player.RunFrames(3);
        Assert.Same(first, Assert.Single(Children(text, "underline")));
        text.text = "Longer text";
        _ui.Player.RunFrames(3);
        Transform second = Assert.Single(Children(text, "underline"));
        Assert.NotSame(first, second);
        // A rebuild must remove only the underline, not other children of the text.
        Assert.True(icon != null);

        Texture2D texture = second.GetComponent<Image>()!.sprite!.texture;
        var data = new PointerEventData(_ui.Events);
        // Pressing lowers the alpha from 200 to 140, which is 70%. Repeating it would expose
        // rounding drift if release worked the colour back out instead of restoring it exactly.
        for (int i = 0; i < 3; i++)
        {
            button.OnPointerDown(data);
            Assert.Equal(140, ((Color32)texture.GetPixel(0, 0)).a);
            button.OnPointerUp(data);
        }
        Assert.Equal(new Color32(10, 20, 30, 200), (Color32)texture.GetPixel(0, 0));
    }

    [Fact]
    public void The_three_colour_gradient_makes_eight_vertices_per_character_and_white_keeps_a_colour()
    {
        var text = _ui.Add<Text>("title", 0, 0, 300, 40);
        text.text = "abcde";
        var gradient = text.gameObject.AddComponent<TextVerticalGradientThreeColor>();
        gradient.colorTop = Color.white;
        gradient.MultiplyTextColor = true;
        text.color = new Color32(200, 100, 50, 255);
        _ui.Player.RunFrame();
        // Five characters at eight vertices give 40, against six per character for the two-colour
        // gradient.
        Assert.Equal(8 * 5, text.canvasRenderer.vertexCount);
        // With MultiplyTextColor on, white leaves the text's own colour unchanged.
        Assert.Equal(new Color32(200, 100, 50, 255), text.canvasRenderer.vertices[0].color);

        text.gameObject.AddComponent<NonBreakingSpaceTextComponent>();
        text.text = "no break here";
        // The text property itself returns the replaced string, so code that compares it with what
        // was set will see non-breaking spaces.
        Assert.Equal("no\u00A0break\u00A0here", text.text);
    }

    [Fact]
    public void Invisible_hit_areas_draw_nothing_and_a_shaped_button_is_hit_only_inside_its_polygon()
    {
        var empty = _ui.Add<Empty4Raycast>("empty", 0, 0, 100, 100);
        var shaped = _ui.Add<NonRectangularButtonImage>("shaped", 200, 0, 100, 100);
        // a triangle over the lower-left half of the shaped button (local points from its pivot, the corner)
        shaped.gameObject.AddComponent<PolygonCollider2D>().points = [new Vector2(0, 0), new Vector2(100, 0), new Vector2(0, 100)];
        _ui.Player.RunFrame();
        // Neither component has any vertices, yet both must still be found by the raycasts below.
        Assert.Equal(0, empty.canvasRenderer.vertexCount);
        Assert.Equal(0, shaped.canvasRenderer.vertexCount);

        // Returns the first raycast result, or null when nothing at that point is hit.
        GameObject? TopHit(float x, float y)
        {
            var results = new List<RaycastResult>();
            _ui.Events.RaycastAll(new PointerEventData(_ui.Events) { position = new Vector2(x, y) }, results);
            return results.Count > 0 ? results[0].gameObject : null;
        }
        Assert.Same(empty.gameObject, TopHit(50, 50));
        // The shaped button starts at x = 200, so this is local point 20, 20, inside the triangle
        // because 20 + 20 is under 100. The next point is local 90, 90: within the rectangle, but
        // outside the triangle.
        Assert.Same(shaped.gameObject, TopHit(220, 20));
        Assert.Null(TopHit(290, 90));
    }

    [Fact]
    public void The_two_colour_gradient_colours_top_and_bottom_corners()
    {
        var text = _ui.Add<Text>("title", 0, 0, 300, 40);
        text.text = "ab";
        var gradient = text.gameObject.AddComponent<TextVerticalGradientTwoColor>();
        _ui.Player.RunFrame();
        ReadOnlySpan<UIVertex> v = text.canvasRenderer.vertices;
        Color32 red = Color.red, green = Color.green;
        Assert.Equal(12, v.Length);
        // A character is two triangles, so 2 * 6 = 12 vertices in all. Vertices 2 and 3 share one
        // corner and 0 and 5 another, which is why the colours come in this order. The test sets
        // no colours, so red and green are the component's defaults.
        Assert.Equal([red, red, green, green, green, red], v[..6].ToArray().Select(x => x.color));
    }
}
