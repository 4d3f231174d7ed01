/*
 * Flattens the hierarchy below one sorting canvas into draw commands, then into state batches.
 * Build empties the previous result and starts Visit, which recurses depth first and hands alpha,
 * clip and stencil depth down as arguments, so one sibling's state does not reach the next. Emit
 * updates each graphic's renderer and lists what is not culled, while masks wait on a shared stack
 * until their children are listed. Batches come last because they index into the finished command
 * array. Spans taken from here are meant to be read before the next Clear or Build, which
 * overwrite the buffers.
 */
namespace Engine;

/// <summary>
/// What a sorting canvas draws in one frame, rebuilt in every canvas update: <see cref="commands"/> in draw order
/// (back to front, hierarchy order) and <see cref="batches"/> grouping consecutive commands that share material,
/// texture and clipping. The renderer draws the batches in order; within a batch, the commands in order.
/// The buffers are reused from frame to frame.
/// </summary>
public sealed class CanvasDrawList
{
    /// <summary>
    /// Scratch space shared by all draw lists and overwritten by each WorldRect call, so calls must
    /// not overlap.
    /// </summary>
    static readonly Vector3[] s_corners = new Vector3[4];

    CanvasDrawCommand[] _commands = new CanvasDrawCommand[16];
    CanvasBatch[] _batches = new CanvasBatch[8];
    int _commandCount;
    int _batchCount;
    readonly List<Graphic> _graphics = new();
    /// <summary>
    /// Masks whose children are still being listed, with the state of their first draw, so the pop
    /// repeats the same matrix, tint and clip.
    /// </summary>
    readonly List<(CanvasRenderer renderer, Matrix4x4 matrix, Color tint, bool clipped, Rect clip)> _popStack = new();
    /// <summary>
    /// Next graphic depth. It differs from the command count: a graphic without a mesh takes a
    /// depth but no command, and a pop takes a command but no depth.
    /// </summary>
    int _depth;

    public ReadOnlySpan<CanvasDrawCommand> commands => _commands.AsSpan(0, _commandCount);

    public ReadOnlySpan<CanvasBatch> batches => _batches.AsSpan(0, _batchCount);

    /// <summary>Graphics of this canvas that were active, in draw order; their <see cref="Graphic.depth"/> is their place here.</summary>
    internal List<Graphic> Graphics => _graphics;

    internal void Clear()
    {
        // Drops the references to renderers, materials and textures; this must run while
        // _commandCount still holds the old length.
        Array.Clear(_commands, 0, _commandCount);
        _commandCount = 0;
        _batchCount = 0;
        foreach (Graphic g in _graphics) g.depth = -1;
        _graphics.Clear();
    }

    /// <summary>Canvas update: walks the sorting canvas's subtree and lists every active graphic's mesh.</summary>
    internal void Build(Canvas canvas)
    {
        Clear();
        _depth = 0;
        Visit(canvas.transform, canvas, canvas, 1f, false, default, 0);
        BuildBatches();
    }

    void Visit(Transform t, Canvas sortingCanvas, Canvas nearest, float alpha, bool clipped, Rect clip, int stencilDepth)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var components = go.Components;
        Graphic? graphic = null;
        bool isMask = false;
        // A rectangular mask clips what is below its object, not the graphic beside it.
        bool childClipped = clipped;
        Rect childClip = clip;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when c.isActiveAndEnabled && !ReferenceEquals(c, sortingCanvas):
                    // An overriding nested canvas ends the walk here, since Canvas.BuildDrawLists
                    // gives it a list of its own.
                    if (c.overrideSorting) return;
                    nearest = c;
                    break;
                case CanvasGroup group when group.isActiveAndEnabled:
                    // Group alphas multiply on the way down: 0.5 above and 0.4 here give 0.2, or
                    // 0.4 when parents are ignored. The graphic on the same object is affected
                    // too, as Emit runs after this loop.
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    break;
                case RectMask2D rectMask when rectMask.IsActive():
                    Rect r = WorldRect(rectMask.rectTransform);
                    childClip = childClipped ? Intersect(childClip, r) : r;
                    childClipped = true;
                    break;
                case Mask mask when mask.MaskEnabled():
                    isMask = true;
                    break;
                case Graphic g when g.IsActive():
                    graphic ??= g;
                    break;
            }
        }

        // Children remove their own entries before returning, so whatever lies above this mark was
        // pushed by this object's Emit. With mask A holding mask B holding graphic C, the order is
        // A, B, C, pop B, pop A.
        int popMark = _popStack.Count;
        if (graphic is not null) Emit(graphic, nearest, alpha, clipped, clip, stencilDepth);
        // Raised only after Emit, so a mask's own graphic keeps the outer depth and just its
        // children count the mask.
        if (isMask) stencilDepth++;
        for (int c = 0; c < t.childCount; c++) Visit(t.GetChild(c), sortingCanvas, nearest, alpha, childClipped, childClip, stencilDepth);
        while (_popStack.Count > popMark)
        {
            var pop = _popStack[^1];
            _popStack.RemoveAt(_popStack.Count - 1);
            for (int i = 0; i < pop.renderer.popMaterialCount; i++)
            {
                Material? m = pop.renderer.GetPopMaterial(i);
                if (m is not null) Add(new CanvasDrawCommand(pop.renderer, m, pop.renderer.GetTexture(), pop.matrix, pop.tint, pop.clipped, pop.clip, true));
            }
        }
    }

    void Emit(Graphic graphic, Canvas nearest, float alpha, bool clipped, Rect clip, int stencilDepth)
    {
        CanvasRenderer renderer = graphic.canvasRenderer;
        graphic.SetCanvasFromDrawList(nearest);
        renderer.SetInheritedAlpha(alpha);
        renderer.absoluteDepth = stencilDepth;
        bool applyClip = clipped && graphic.IsClippedByRectMasks;
        if (applyClip) renderer.EnableRectClipping(clip);
        else renderer.DisableRectClipping();
        bool culled = applyClip && !WorldRect(graphic.rectTransform).Overlaps(clip);
        if (graphic is MaskableGraphic maskable) maskable.SetCulled(culled);
        else renderer.cull = culled;
        // A culled graphic gets no command, depth or pop entry, but Visit still goes on to its
        // children, which may lie inside the clip.
        if (culled)
        {
            graphic.depth = -1;
            return;
        }
        graphic.depth = _depth++;
        _graphics.Add(graphic);
        Color tint = renderer.GetColor();
        tint.a *= alpha;
        Matrix4x4 matrix = graphic.transform.localToWorldMatrix;
        Material? material = renderer.GetMaterial();
        if (renderer.vertexCount > 0 && material is not null)
            Add(new CanvasDrawCommand(renderer, material, renderer.GetTexture(), matrix, tint, applyClip, clip, false));
        if (renderer.hasPopInstruction && renderer.popMaterialCount > 0) _popStack.Add((renderer, matrix, tint, applyClip, clip));
    }

    void Add(in CanvasDrawCommand command)
    {
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_commandCount++] = command;
    }

    void BuildBatches()
    {
        // Only neighbours merge, because reordering would change what overlaps what: materials X,
        // X, Y, X give batches (0,2), (2,1) and (3,1).
        for (int i = 0; i < _commandCount;)
        {
            ref CanvasDrawCommand first = ref _commands[i];
            int end = i + 1;
            while (end < _commandCount && SameState(first, _commands[end])) end++;
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[_batchCount++] = new CanvasBatch(i, end - i, first.material, first.texture, first.clipped, first.clipRect);
            i = end;
        }
    }

    /// <summary>
    /// The clip rectangle matters only when both commands are clipped. Pop commands are not told
    /// apart, so one can join a batch if its state matches.
    /// </summary>
    static bool SameState(in CanvasDrawCommand a, in CanvasDrawCommand b) =>
        ReferenceEquals(a.material, b.material) && ReferenceEquals(a.texture, b.texture) && a.clipped == b.clipped
        && (!a.clipped || a.clipRect == b.clipRect);

    /// <summary>The axis-aligned world rectangle around a rect transform's corners.</summary>
    internal static Rect WorldRect(RectTransform rt)
    {
        // Takes the extremes of all four corners because the transform may be rotated: a 100-unit
        // square turned 45 degrees yields a rectangle about 141 wide.
        rt.GetWorldCorners(s_corners);
        float xMin = s_corners[0].x, xMax = xMin, yMin = s_corners[0].y, yMax = yMin;
        for (int i = 1; i < 4; i++)
        {
            xMin = MathF.Min(xMin, s_corners[i].x);
            xMax = MathF.Max(xMax, s_corners[i].x);
            yMin = MathF.Min(yMin, s_corners[i].y);
            yMax = MathF.Max(yMax, s_corners[i].y);
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    /// <summary>
    /// Disjoint inputs give a zero-size side instead of a negative one: x ranges 0 to 10 and 20 to
    /// 30 become 20 to 20.
    /// </summary>
    static Rect Intersect(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.xMin, b.xMin), yMin = MathF.Max(a.yMin, b.yMin);
        float xMax = MathF.Min(a.xMax, b.xMax), yMax = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
    }
}
