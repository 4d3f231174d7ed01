/*
 * Turns a string and its settings into line, cursor and vertex arrays that are kept and reused
 * between calls. Populate returns early when nothing has changed; otherwise Generate finds a
 * style, glyph and advance for each character, BreakLines cuts the text into lines, and Place
 * writes the mesh. The GetPreferred methods run the same steps without Place and over the same
 * arrays, so they drop the cached result, and Populate must run again before the output is read.
 * Layout works in canvas units: pixel measures from the atlas are divided by the scale, and Place
 * multiplies by it at the end.
 */
namespace Engine;

/// <summary>
/// Lays text out and builds its mesh: four vertices per character of the text given, in character order, each
/// quad top-left, top-right, bottom-right, bottom-left. Characters that draw nothing (spaces, line breaks, markup,
/// lines cut off by truncation) get a quad of zero size at their place. Also gives per-character cursor data
/// (<see cref="characters"/>: one entry per character plus one for the cursor after the last) and per-line data
/// (<see cref="lines"/>). Positions are in pixels (canvas units times the settings' scale factor) relative to the
/// rectangle's pivot, y up; <see cref="Text"/> turns them back into units.
/// Glyphs come from the shared atlas, so once they are cached a rebuild only copies numbers.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// A range of characters, start included and end excluded, measured in canvas units. Lines are
    /// contiguous: each starts where the one before it ends, so together they cover the whole text.
    /// </summary>
    struct Line
    {
        public int start;
        public int end;
        /// <summary>
        /// Leaves out trailing spaces, tabs and line breaks, so they do not shift centred or
        /// right-aligned text.
        /// </summary>
        public float width;
        public float ascent;
        /// <summary>
        /// Already multiplied by the line spacing.
        /// </summary>
        public float height;
    }

    /// <summary>
    /// The arrays only grow, so entries past the matching count are left over from longer texts.
    /// </summary>
    UIVertex[] _verts = new UIVertex[64];
    UICharInfo[] _chars = new UICharInfo[16];
    UILineInfo[] _lineInfos = new UILineInfo[4];
    CharStyle[] _styles = new CharStyle[16];
    Glyph[] _glyphs = new Glyph[16];
    /// <summary>
    /// In canvas units, unlike the glyph's own advance, which is in pixels.
    /// </summary>
    float[] _advances = new float[16];
    Line[] _lines = new Line[4];
    int _vertCount;
    int _charCount;
    int _lineCount;
    int _visibleCount;
    float _maxLineWidth;
    float _totalHeight;
    string? _lastText;
    TextGenerationSettings _lastSettings;
    int _lastAtlasVersion;
    bool _valid;

    /// <summary>
    /// A view of the live array, not a copy: the next layout overwrites it, or leaves it behind
    /// when the array has to grow.
    /// </summary>
    public IList<UIVertex> verts => new ArraySegment<UIVertex>(_verts, 0, _vertCount);

    public IList<UICharInfo> characters => new ArraySegment<UICharInfo>(_chars, 0, _charCount);

    public IList<UILineInfo> lines => new ArraySegment<UILineInfo>(_lineInfos, 0, _lineCount);

    public int vertexCount => _vertCount;

    /// <summary>Characters of the text plus one (the cursor position after the last character).</summary>
    public int characterCount => _charCount;

    /// <summary>Characters of the text on lines that are shown.</summary>
    public int characterCountVisible => _visibleCount;

    public int lineCount => _lineCount;

    /// <summary>Size of the laid-out text: widest line and total height.</summary>
    public Rect rectExtents { get; private set; }

    internal ReadOnlySpan<UIVertex> VertexSpan => _verts.AsSpan(0, _vertCount);

    /// <summary>
    /// Makes the next Populate rebuild even for identical input.
    /// </summary>
    public void Invalidate() => _valid = false;

    /// <summary>Lays out and builds the mesh unless the same text and settings were generated last; returns true.</summary>
    public bool PopulateWithErrors(string text, TextGenerationSettings settings, GameObject? context) => Populate(text, settings);

    public bool Populate(string? text, TextGenerationSettings settings)
    {
        text ??= "";
        // A text disabled while the atlas was replaced missed its rebuild notice: the version catches that.
        int atlasVersion = GlyphAtlas.shared.version;
        // Text is compared by reference, which costs nothing for long strings; an equal string in
        // another instance is simply generated again.
        if (_valid && ReferenceEquals(text, _lastText) && Same(settings, _lastSettings) && atlasVersion == _lastAtlasVersion) return true;
        Generate(text, settings, buildMesh: true);
        _lastText = text;
        _lastSettings = settings;
        _lastAtlasVersion = GlyphAtlas.shared.version;
        _valid = true;
        return true;
    }

    /// <summary>Width of the widest line with no wrapping.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        // The settings are this method's own copy, so the caller's values stay as they were.
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        Generate(text ?? "", settings, buildMesh: false);
        // The line data now describes the measurement and not the last mesh, so the next Populate
        // may not take its shortcut.
        _valid = false;
        return _maxLineWidth * Scale(settings);
    }

    /// <summary>Height of all lines when wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        Generate(text ?? "", settings, buildMesh: false);
        _valid = false;
        return _totalHeight * Scale(settings);
    }

    /// <summary>
    /// A scale of zero, as in default settings, or below counts as 1, which keeps the divisions by
    /// it valid.
    /// </summary>
    static float Scale(in TextGenerationSettings s) => s.scaleFactor > 0f ? s.scaleFactor : 1f;

    void Generate(string text, TextGenerationSettings s, bool buildMesh)
    {
        int n = text.Length;
        float scale = s.scaleFactor > 0f ? s.scaleFactor : 1f;
        int baseSize = Math.Clamp(s.fontSize, 1, 300);
        int face = FontFaces.Resolve(s.font, s.fontFamily);
        // Must come before the style slice is taken, because growing replaces the arrays and does
        // not copy their contents.
        EnsureCapacity(n);
        var baseStyle = new CharStyle { color = s.color, size = baseSize, style = s.fontStyle };
        Span<CharStyle> styles = _styles.AsSpan(0, n);
        // Text without a '<' cannot hold a tag, so parsing is skipped.
        if (s.richText && text.Contains('<')) RichTextMarkup.Parse(text, baseStyle, styles);
        else styles.Fill(baseStyle);

        GlyphAtlas atlas = GlyphAtlas.shared;
        for (int i = 0; i < n; i++)
        {
            ref CharStyle st = ref styles[i];
            char c = text[i];
            // These take no width and have no glyph of their own. A surrogate pair is drawn wholly
            // at its high half, so the low half only keeps its index.
            if (st.markup || c == '\n' || c == '\r' || char.IsLowSurrogate(c))
            {
                _glyphs[i] = default;
                _advances[i] = 0f;
                continue;
            }
            // An inline quad reserves its width here; Place gives it its rectangle.
            if (st.quadHeight > 0f)
            {
                _glyphs[i] = default;
                _advances[i] = st.quadWidth;
                continue;
            }
            // A high surrogate without its partner is looked up as it stands, since ConvertToUtf32
            // throws on a broken pair.
            int codepoint = char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(c, text[i + 1]) : c;
            if (c == '\t') codepoint = ' ';
            // Glyphs are requested at whole pixel sizes. Size 14 at scale 1.5 gives 21 px, and a
            // glyph advance of 12 px then becomes 8 units.
            int px = Math.Clamp((int)MathF.Round(st.size * scale), 1, 1023);
            long key = GlyphAtlas.Key(face, px, st.style, codepoint);
            // The key holds the requested face even when FaceFor picks another one for this code
            // point, so later lookups succeed without asking FaceFor again.
            if (!atlas.TryGet(key, out Glyph g)) g = atlas.Add(key, FontFaces.FaceFor(face, codepoint), px, st.style, codepoint);
            _glyphs[i] = g;
            // A tab borrows the space glyph and advances four spaces; it does not align to tab
            // stops.
            _advances[i] = (c == '\t' ? g.advance * 4f : g.advance) / scale;
        }

        BreakLines(text, s, face, scale, styles);
        if (buildMesh) Place(text, s, scale, styles, atlas);
    }

    /// <summary>
    /// Greedy wrapping: pen is the width used so far on the current line, and lastBreak is the
    /// index where the next line could start, or -1. With a width of 50 and advances of 10, "aaa
    /// bbb" overflows at its second b; the line is cut at index 4, and the first b is carried over
    /// with pen at 10.
    /// </summary>
    void BreakLines(string text, TextGenerationSettings s, int face, float scale, Span<CharStyle> styles)
    {
        int n = text.Length;
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && s.generationExtents.x > 0f;
        float maxWidth = s.generationExtents.x;
        _lineCount = 0;
        int lineStart = 0, lastBreak = -1;
        float pen = 0f;
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (c == '\n' && !styles[i].markup)
            {
                // The line break belongs to the line it ends.
                AddLine(text, lineStart, i + 1, face, scale, styles, s.lineSpacing);
                lineStart = i + 1;
                pen = 0f;
                lastBreak = -1;
                continue;
            }
            float a = _advances[i];
            bool cjk = IsCjk(c);
            // A CJK character allows a break before it, and the check at the end of the loop
            // allows one after it.
            if (cjk && i > lineStart) lastBreak = i;
            // Requiring pen above zero leaves at least one advancing character on each line, so a
            // rectangle narrower than one glyph still makes progress. Spaces do not wrap but hang
            // past the edge, and zero advances are skipped, so a surrogate pair is not split. The
            // small tolerance absorbs rounding in the summed advances.
            if (wrap && a > 0f && c != ' ' && pen > 0f && pen + a > maxWidth + 0.01f)
            {
                // A word too long for the line has no earlier break and is cut at the current
                // character.
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                AddLine(text, lineStart, breakAt, face, scale, styles, s.lineSpacing);
                lineStart = breakAt;
                lastBreak = -1;
                pen = 0f;
                // Characters between the break and the current one move to the new line, so their
                // widths are counted again.
                for (int k = breakAt; k < i; k++) pen += _advances[k];
            }
            pen += a;
            if (c == ' ' || cjk) lastBreak = i + 1;
        }
        // Runs even when nothing is left, so empty text has one line and text ending in a line
        // break has an empty last line for the cursor.
        AddLine(text, lineStart, n, face, scale, styles, s.lineSpacing);

        _maxLineWidth = 0f;
        _totalHeight = 0f;
        for (int l = 0; l < _lineCount; l++)
        {
            _maxLineWidth = MathF.Max(_maxLineWidth, _lines[l].width);
            _totalHeight += _lines[l].height;
        }
    }

    /// <summary>
    /// Measures the characters from start up to end and appends them as a line. The tallest font
    /// size on the line sets its ascent and height, using the main face's metrics even where glyphs
    /// come from another face.
    /// </summary>
    void AddLine(string text, int start, int end, int face, float scale, Span<CharStyle> styles, float lineSpacing)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        float width = 0f, trailing = 0f;
        int size = 0;
        for (int i = start; i < end; i++)
        {
            if (!styles[i].markup) size = Math.Max(size, styles[i].size);
            float a = _advances[i];
            // Blank width is held back until something visible follows: with advances of 10, "a b"
            // measures 30 but "ab " only 20.
            if (text[i] == ' ' || text[i] == '\n' || text[i] == '\t') trailing += a;
            else if (a > 0f)
            {
                width += trailing + a;
                trailing = 0f;
            }
        }
        // Reached when the range is empty or all markup: the size comes from the style at its
        // start, or from the first character when the line starts at the end of the text.
        if (size == 0) size = start < styles.Length && start < text.Length ? styles[start].size : (styles.Length > 0 ? styles[0].size : 1);
        if (size <= 0) size = 1;
        int px = Math.Clamp((int)MathF.Round(size * scale), 1, 1023);
        var (ascent, _, lineHeight) = GlyphAtlas.shared.Metrics(face, px);
        float spacing = lineSpacing > 0f ? lineSpacing : 1f;
        _lines[_lineCount++] = new Line { start = start, end = end, width = width, ascent = ascent / scale, height = lineHeight / scale * spacing };
    }

    /// <summary>
    /// Writes vertices, cursors and line records from the finished lines, moving y down line by
    /// line and pen right character by character. It relies on the glyphs, advances and line totals
    /// of the same Generate call.
    /// </summary>
    void Place(string text, TextGenerationSettings s, float scale, Span<CharStyle> styles, GlyphAtlas atlas)
    {
        int n = text.Length;
        Vector2 extents = s.generationExtents;
        // The rectangle's edges relative to its pivot, y up: 200 by 100 with a centred pivot gives
        // left -100, top 50 and bottom -50.
        float left = -s.pivot.x * extents.x, top = (1f - s.pivot.y) * extents.y, bottom = top - extents.y;
        // The anchor's number counts left to right, then top to bottom: 4 gives column 1 and row
        // 1, the centre. Multiplied by 0.5, each becomes 0, half or all of the free space.
        int column = (int)s.textAnchor % 3, row = (int)s.textAnchor / 3;
        float y = top - (extents.y - _totalHeight) * row * 0.5f;
        // A block taller than the rectangle would start above its top and lose its first lines, so
        // truncated text starts at the top whatever its anchor.
        if (s.verticalOverflow == VerticalWrapMode.Truncate && _totalHeight > extents.y && row != 0) y = top;
        float blockTop = y, blockLeft = float.MaxValue;
        // Read only now, when all glyphs of this text are in the atlas.
        float invW = 1f / atlas.texture.width, invH = 1f / atlas.texture.height;
        Vector3 normal = new(0f, 0f, -1f);
        Vector4 tangent = new(1f, 0f, 0f, -1f);

        _vertCount = n * 4;
        _charCount = n + 1;
        _visibleCount = 0;
        int shownLines = 0;
        float pen = left;
        for (int l = 0; l < _lineCount; l++)
        {
            Line line = _lines[l];
            // A line is shown only if it fits completely, with a small tolerance for rounding. A
            // rectangle without height cuts nothing off.
            bool shown = s.verticalOverflow == VerticalWrapMode.Overflow || y - line.height >= bottom - 0.01f || extents.y <= 0f;
            if (shown) shownLines = l + 1;
            float baseline = y - line.ascent;
            pen = left + (extents.x - line.width) * column * 0.5f;
            blockLeft = MathF.Min(blockLeft, pen);
            _lineInfos[l] = new UILineInfo { startCharIdx = line.start, height = (int)MathF.Round(line.height * scale), topY = y * scale, leading = 0f };
            for (int i = line.start; i < line.end; i++)
            {
                float a = _advances[i];
                _chars[i] = new UICharInfo { cursorPos = new Vector2(pen * scale, y * scale), charWidth = a * scale };
                ref CharStyle st = ref styles[i];
                Glyph g = _glyphs[i];
                int v = i * 4;
                float x0, x1, y0, y1, u0 = 0f, u1 = 0f, v0 = 0f, v1 = 0f;
                if (!shown)
                {
                    x0 = x1 = pen;
                    y0 = y1 = baseline;
                }
                else if (st.quadHeight > 0f)
                {
                    x0 = pen;
                    x1 = pen + st.quadWidth;
                    y1 = baseline;
                    y0 = baseline + st.quadHeight;
                    _visibleCount++;
                }
                else if (g.width > 0)
                {
                    x0 = pen + g.bearingX / scale;
                    x1 = x0 + g.width / scale;
                    y0 = baseline + g.bearingTop / scale;
                    y1 = y0 - g.height / scale;
                    u0 = g.x * invW;
                    u1 = (g.x + g.width) * invW;
                    // The quad's top edge takes the larger v, so a glyph's top lies at the higher
                    // y in the atlas.
                    v0 = (g.y + g.height) * invH;
                    v1 = g.y * invH;
                    _visibleCount++;
                }
                else
                {
                    x0 = x1 = pen;
                    y0 = y1 = baseline;
                    // Spaces and line breaks count as visible; markup does not.
                    if (!st.markup) _visibleCount++;
                }
                Color32 color = st.color;
                x0 *= scale;
                x1 *= scale;
                y0 *= scale;
                y1 *= scale;
                _verts[v] = new UIVertex { position = new Vector3(x0, y0), normal = normal, tangent = tangent, color = color, uv0 = new Vector4(u0, v0, 0f, 0f) };
                _verts[v + 1] = new UIVertex { position = new Vector3(x1, y0), normal = normal, tangent = tangent, color = color, uv0 = new Vector4(u1, v0, 0f, 0f) };
                _verts[v + 2] = new UIVertex { position = new Vector3(x1, y1), normal = normal, tangent = tangent, color = color, uv0 = new Vector4(u1, v1, 0f, 0f) };
                _verts[v + 3] = new UIVertex { position = new Vector3(x0, y1), normal = normal, tangent = tangent, color = color, uv0 = new Vector4(u0, v1, 0f, 0f) };
                pen += a;
            }
            y -= line.height;
        }
        float endY = _lineCount > 0 ? _lineInfos[_lineCount - 1].topY : top;
        // The extra entry puts the cursor behind the last character, on the last line laid out,
        // even if truncation hides that line.
        _chars[n] = new UICharInfo { cursorPos = new Vector2(pen * scale, endY), charWidth = 0f };
        if (blockLeft == float.MaxValue) blockLeft = left;
        // The y is the block's lower edge. Lines hidden by truncation are included in the size.
        rectExtents = new Rect(blockLeft * scale, (blockTop - _totalHeight) * scale, _maxLineWidth * scale, _totalHeight * scale);
        // Done last because the loop and the final cursor need every line; afterwards the lines
        // property lists only those shown.
        if (s.verticalOverflow == VerticalWrapMode.Truncate && extents.y > 0f) _lineCount = Math.Max(shownLines, 0);
    }

    /// <summary>
    /// Tests single UTF-16 units, so ideographs stored as surrogate pairs do not count and wrap
    /// like ordinary letters.
    /// </summary>
    static bool IsCjk(char c) => c >= 0x2E80 && c <= 0x9FFF || c >= 0xAC00 && c <= 0xD7AF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF;

    /// <summary>
    /// Grows to at least double, so slowly lengthening text does not reallocate each time. Styles,
    /// glyphs and advances share one check and must keep equal lengths. Lines need n + 1 entries:
    /// every line but the last holds at least one character.
    /// </summary>
    void EnsureCapacity(int n)
    {
        if (_styles.Length < n)
        {
            int size = Math.Max(n, _styles.Length * 2);
            _styles = new CharStyle[size];
            _glyphs = new Glyph[size];
            _advances = new float[size];
        }
        if (_chars.Length < n + 1) _chars = new UICharInfo[Math.Max(n + 1, _chars.Length * 2)];
        if (_verts.Length < n * 4) _verts = new UIVertex[Math.Max(n * 4, _verts.Length * 2)];
        if (_lineInfos.Length < n + 1) _lineInfos = new UILineInfo[Math.Max(n + 1, _lineInfos.Length * 2)];
        if (_lines.Length < n + 1) _lines = new Line[Math.Max(n + 1, _lines.Length * 2)];
    }

    /// <summary>
    /// Compares every field of the settings. A field added there must be added here too, or
    /// changing it would leave the old mesh in place.
    /// </summary>
    static bool Same(in TextGenerationSettings a, in TextGenerationSettings b) =>
        ReferenceEquals(a.font, b.font) && a.fontFamily == b.fontFamily && a.color == b.color && a.fontSize == b.fontSize
        && a.lineSpacing == b.lineSpacing && a.richText == b.richText && a.scaleFactor == b.scaleFactor && a.fontStyle == b.fontStyle
        && a.textAnchor == b.textAnchor && a.horizontalOverflow == b.horizontalOverflow && a.verticalOverflow == b.verticalOverflow
        && a.generationExtents == b.generationExtents && a.pivot == b.pivot;
}
