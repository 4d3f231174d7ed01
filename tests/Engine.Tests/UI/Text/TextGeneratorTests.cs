/*
 * Checks the text generator's output: vertices, character cursors, lines and preferred sizes.
 * Settings supplies a common configuration, and a test overrides just what it examines before
 * calling Populate or a GetPreferred method. The results are indexed by position in the source
 * string, markup included, so character c owns the vertices from 4 * c to 4 * c + 3. Expected
 * widths and heights are mostly measured with the generator itself, which keeps the tests
 * independent of a font's exact metrics.
 */
namespace Engine.Tests.UI.Text;

public class TextGeneratorTests
{
    /// <summary>
    /// With the pivot at the centre, the default 400 by 200 extents span x -200 to 200 and y -100
    /// to 100, with y pointing up.
    /// </summary>
    static TextGenerationSettings Settings(float width = 400f, float height = 200f, TextAnchor anchor = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Overflow) => new()
        {
            color = Color.white,
            fontSize = 20,
            lineSpacing = 1f,
            richText = true,
            scaleFactor = 1f,
            textAnchor = anchor,
            horizontalOverflow = wrap,
            verticalOverflow = vertical,
            generationExtents = new Vector2(width, height),
            pivot = new Vector2(0.5f, 0.5f),
        };

    [Theory]
    [InlineData("Hello")]
    [InlineData("a b\nc")]
    [InlineData("<b>bold</b> and <color=#ff0000>red</color> <size=30>big</size> <i>it</i>")]
    [InlineData("你好，世界")]
    [InlineData("<quad name=icon size=20 width=1 />x")]
    public void Four_vertices_per_character_in_order_top_left_top_right_bottom_right_bottom_left(string text)
    {
        var gen = new TextGenerator();
        gen.Populate(text, Settings());
        Assert.Equal(text.Length * 4, gen.vertexCount);
        // There is one character entry more than the text has characters; it holds the cursor
        // after the last one. "Hello" gives 20 vertices and 6 entries.
        Assert.Equal(text.Length + 1, gen.characterCount);
        var verts = gen.verts;
        for (int c = 0; c < text.Length; c++)
        {
            Vector3 tl = verts[4 * c].position, tr = verts[4 * c + 1].position, br = verts[4 * c + 2].position, bl = verts[4 * c + 3].position;
            // Equality is allowed here because markup and line breaks have quads without area.
            Assert.True(tl.x <= tr.x && bl.x <= br.x, $"char {c}: left before right");
            Assert.True(tl.y >= bl.y && tr.y >= br.y, $"char {c}: top above bottom");
            Assert.Equal(tl.y, tr.y);
            // The left edge must be vertical for the italic sample as well.
            Assert.Equal(bl.x, tl.x);
        }
    }

    [Fact]
    public void Markup_characters_are_empty_quads_and_take_no_room()
    {
        var gen = new TextGenerator();
        const string text = "a<b>b</b>c";
        gen.Populate(text, Settings());
        var verts = gen.verts;
        // Indices 1 to 3 are the characters of the opening tag. A quad whose top-left and
        // bottom-right corners coincide has no area.
        for (int c = 1; c <= 3; c++)
            Assert.Equal(verts[4 * c].position, verts[4 * c + 2].position);
        // The cursor does not move over the tag: "b" starts where "a" ended.
        var chars = gen.characters;
        // Index 4 is the b after the tag, so its cursor must equal a's cursor plus a's width.
        Assert.Equal(chars[0].cursorPos.x + chars[0].charWidth, chars[4].cursorPos.x, 3);
        Assert.Equal(0f, chars[1].charWidth);
        Assert.True(verts[4 * 4 + 1].position.x > verts[4 * 4].position.x, "the bold b has a glyph");
    }

    [Fact]
    public void Colour_tags_colour_their_characters_only()
    {
        var gen = new TextGenerator();
        const string text = "a<color=#00ff00>g</color>z";
        gen.Populate(text, Settings());
        Assert.Equal(new Color32(255, 255, 255, 255), gen.verts[0].color);
        // The tag itself contains no g, so the search finds the coloured letter at index 16, whose
        // vertices start at 64.
        int g = text.IndexOf('g');
        Assert.Equal(new Color32(0, 255, 0, 255), gen.verts[4 * g].color);
        // The last character follows the closing tag, so the base colour must be back.
        Assert.Equal(new Color32(255, 255, 255, 255), gen.verts[4 * (text.Length - 1)].color);
    }

    [Fact]
    public void Unknown_or_unbalanced_tags_are_plain_text()
    {
        var gen = new TextGenerator();
        // The first tag closes something that was not opened and the second has an unknown name.
        const string text = "</b><foo>";
        gen.Populate(text, Settings());
        // Every character takes room: no markup was recognised.
        for (int c = 0; c < text.Length; c++) Assert.True(gen.characters[c].charWidth > 0f, $"char {c} '{text[c]}'");
    }

    [Fact]
    public void Lines_wrap_at_spaces_and_report_start_and_height()
    {
        var gen = new TextGenerator();
        var one = Settings(wrap: HorizontalWrapMode.Overflow);
        // Measuring the word first lets the wrap width follow whatever font is in use.
        float wordWidth = gen.GetPreferredWidth("word", one);
        // Room for two words per line, not three.
        var s = Settings(width: wordWidth * 2.6f);
        const string text = "word word word word";
        gen.Populate(text, s);
        Assert.Equal(2, gen.lineCount);
        Assert.Equal(0, gen.lines[0].startCharIdx);
        // The space that ends the first line still belongs to it: "word word " is 10 characters,
        // so the second line starts at index 10.
        Assert.Equal(10, gen.lines[1].startCharIdx);
        Assert.True(gen.lines[0].height > 0);
        // Since y points up, the next line's top is the first top minus the height. Zero decimals
        // leave room for rounding.
        Assert.Equal(gen.lines[0].topY - gen.lines[0].height, gen.lines[1].topY, 0);
        // Characters on the second line start at the left edge again, below the first line.
        Assert.Equal(gen.characters[0].cursorPos.x, gen.characters[10].cursorPos.x, 3);
        Assert.True(gen.characters[10].cursorPos.y < gen.characters[0].cursorPos.y);
    }

    [Fact]
    public void Chinese_wraps_between_characters_and_renders_with_a_fallback_font()
    {
        var gen = new TextGenerator();
        // The text has no spaces, so more than one line at this width means that it broke between
        // characters.
        var s = Settings(width: 50f);
        s.fontFamily = "微软雅黑";
        gen.Populate("你好世界你好世界", s);
        Assert.True(gen.lineCount > 1);
        // Each Chinese character has a real glyph (a quad with area).
        for (int c = 0; c < 8; c++)
        {
            var tl = gen.verts[4 * c].position;
            var br = gen.verts[4 * c + 2].position;
            Assert.True(br.x > tl.x && tl.y > br.y, $"char {c} has a glyph");
        }
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -200f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData(TextAnchor.LowerRight, 200f, -100f)]
    public void Alignment_places_the_text_block_at_the_anchor(TextAnchor anchor, float expectX, float expectY)
    {
        var gen = new TextGenerator();
        gen.Populate("Hi", Settings(anchor: anchor));
        Rect r = gen.rectExtents;
        // The anchors are numbered row by row in threes: MiddleCenter is 4, giving column 1 and
        // row 1, and LowerRight is 8, giving column 2 and row 2.
        int column = (int)anchor % 3, row = (int)anchor / 3;
        // Left alignment is read from the first cursor, right alignment from entry 2, the cursor
        // after "Hi". For the centre column, reference below takes the middle of the block
        // instead.
        float x = column == 0 ? gen.characters[0].cursorPos.x : column == 1 ? r.x : gen.characters[2].cursorPos.x;
        float y = row == 0 ? r.yMax : row == 1 ? r.center.y : r.yMin;
        float reference = column == 1 ? r.center.x : x;
        Assert.Equal(expectX, reference, 0);
        Assert.Equal(expectY, y, 0);
    }

    [Fact]
    public void Truncate_hides_lines_below_the_rectangle_but_keeps_their_quads()
    {
        var gen = new TextGenerator();
        float lineHeight = gen.GetPreferredHeight("x", Settings());
        // One and a half lines of height leave room for the first line, while the second would
        // cross the bottom edge.
        var s = Settings(height: lineHeight * 1.5f, vertical: VerticalWrapMode.Truncate);
        const string text = "a\nb\nc";
        gen.Populate(text, s);
        Assert.Equal(text.Length * 4, gen.vertexCount);
        // lineCount leaves out the hidden lines, yet all 5 characters keep their 20 vertices. The
        // quad of b shrinks to a point.
        Assert.Equal(1, gen.lineCount);
        int b = text.IndexOf('b');
        Assert.Equal(gen.verts[4 * b].position, gen.verts[4 * b + 2].position);
    }

    [Fact]
    public void Preferred_sizes_measure_the_widest_line_and_the_wrapped_height()
    {
        var gen = new TextGenerator();
        var s = Settings(wrap: HorizontalWrapMode.Overflow);
        float a = gen.GetPreferredWidth("ab", s);
        // The second line is narrower than "ab", so it must not change the width.
        float b = gen.GetPreferredWidth("ab\na", s);
        Assert.Equal(a, b, 3);
        float one = gen.GetPreferredHeight("ab", s);
        Assert.Equal(2 * one, gen.GetPreferredHeight("ab\nab", s), 1);
        Assert.True(gen.GetPreferredWidth("<b></b>ab", s) - a < 0.01f, "markup takes no width");
    }
}
