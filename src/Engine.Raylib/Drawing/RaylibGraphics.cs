/*
 * Draws the engine's world through Raylib's batch. RenderFrame selects the window, runs the
 * cameras in two passes and puts the overlay canvases on top; DrawCamera handles one camera's
 * renderers and then the canvases tied to it. Both, like Blit, open with GpuTarget.Begin and close
 * with Finish, which restores Raylib's own program and projection, so a new target must be begun
 * before drawing again. They share the program cache, the draw counts and _drawnFrame, by which
 * ReadPixels knows whether the window already holds this frame.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window's graphics device: cameras, canvases, blits and screen reads through Raylib's batch, with the
/// stencil buffer for masks and the scissor for rectangle masks. Main thread, while a window is open.
/// </summary>
internal sealed class RaylibGraphics : GraphicsBackend, IDisposable
{
    readonly ShaderPrograms _programs = new();
    /// <summary>
    /// Keyed by reference. The meshes belong to this class and are disposed when their canvas is
    /// destroyed or the device is.
    /// </summary>
    readonly Dictionary<Canvas, CanvasMeshes> _canvasMeshes = new(ReferenceEqualityComparer.Instance);
    readonly List<Canvas> _goneCanvases = new();
    /// <summary>
    /// Scratch list, refilled for each camera and emptied afterwards so that it does not keep
    /// renderers reachable.
    /// </summary>
    readonly List<Renderer> _visible = new();
    readonly List<Camera> _cameras = new();
    readonly RendererOrder _order = new();
    readonly int _maxTextureSize;
    Material? _defaultSpriteMaterial;
    Material? _blitMaterial;
    /// <summary>
    /// Frame of the latest RenderFrame; -1 at first, so that frame 0 does not pass for drawn.
    /// </summary>
    int _drawnFrame = -1;
    DrawCounts _draws;

    public RaylibGraphics()
    {
        GpuTexture.contextGeneration++;
        NativeMethods.glGetIntegerv(NativeMethods.GL_MAX_TEXTURE_SIZE, out int max);
        // A driver that reports no usable limit gets 8192.
        _maxTextureSize = max > 0 ? max : 8192;
    }

    public override int maxTextureSize => _maxTextureSize;

    /// <summary>Canvas meshes built anew since the device was made; an unchanged canvas adds nothing.</summary>
    internal int canvasBuilds { get; private set; }

    /// <summary>Canvas vertices uploaded since the device was made: a canvas whose change fits in place uploads only that.</summary>
    internal long canvasVerticesUploaded { get; private set; }

    Material BlitMaterial => _blitMaterial ??= new Material(Engine.Shader.Find(BuiltInShaders.BlitCopy)!) { name = "Blit" };

    /// <summary>
    /// Stands in for a renderer whose material is missing or destroyed; made on first use.
    /// </summary>
    Material DefaultSpriteMaterial => _defaultSpriteMaterial ??= new Material(Engine.Shader.Fallback) { name = "Sprites-Default" };

    /// <summary>Render phase: cameras with targets, then the screen's cameras in depth order, then the overlay canvases on top.</summary>
    public void RenderFrame()
    {
        ForgetDestroyedCanvases();
        // The window must be the target before ClearAgain, or the clear could land in a render
        // texture.
        GpuTarget.Begin(null);
        // A screen read earlier in this frame drew it already: start again from the cleared window.
        if (_drawnFrame == Time.frameCount) RaylibWindow.ClearAgain();
        // Set before anything is drawn: a screen read made while a camera renders then finds the
        // frame marked and does not start RenderFrame again.
        _drawnFrame = Time.frameCount;
        _draws = default;
        GpuState.ClearStencil();
        _cameras.Clear();
        // Rendering walks this copy; a camera destroyed by an earlier one's rendering is still in
        // it and is skipped by the IsAlive test.
        _cameras.AddRange(Camera.InDepthOrder());
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _cameras.Count; i++)
            {
                Camera c = _cameras[i];
                // Pass 0 takes cameras with a target texture, pass 1 those without: for a camera
                // with one, true == true in pass 0 and true == false in pass 1. Textures are thus
                // filled before a screen camera samples them.
                if (Object.IsAlive(c) && (c.targetTexture is not null) == (pass == 0)) c.Render();
            }
        }
        _cameras.Clear();
        // DrawCamera ends on the top-left projection, so the bottom-left pixel coordinates are set
        // up again for the overlays.
        GpuTarget.Begin(null);
        IReadOnlyList<Canvas> canvases = Canvas.canvasesInDrawOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (Object.IsAlive(canvas) && canvas.effectiveRenderMode == RenderMode.ScreenSpaceOverlay)
                DrawCanvas(canvas, Matrix4x4.identity);
        }
        Finish();
        lastFrameDraws = _draws;
    }

    public override void DrawCamera(Camera camera, RenderTexture? target)
    {
        GpuTarget.Begin(target);
        Rect px = camera.pixelRect;
        // On an 800x600 target the rectangle (0, 0, 800, 600) needs no scissor, while (400, 0,
        // 400, 600) does. The scissor is set before the clear because it limits clears too: a
        // split-screen camera wipes only its own half.
        bool full = px.x <= 0f && px.y <= 0f && px.width >= GpuTarget.width && px.height >= GpuTarget.height;
        GpuState.Clip(!full, px);
        if (camera.ClearsWithColor)
        {
            Color bg = camera.backgroundColor;
            Rlgl.ClearColor(ToByte(bg.r), ToByte(bg.g), ToByte(bg.b), ToByte(bg.a));
            Rlgl.ClearScreenBuffers();
        }
        Matrix4x4 worldToPixels = Geometry.WorldToPixels(camera);
        DrawRenderers(camera, worldToPixels);
        IReadOnlyList<Canvas> canvases = Canvas.canvasesInDrawOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            // The root canvas decides the camera, so nested canvases follow it. These canvases
            // come after the renderers and cover them whatever their distance.
            if (Object.IsAlive(canvas) && canvas.effectiveRenderMode != RenderMode.ScreenSpaceOverlay && ReferenceEquals(canvas.rootCanvas.worldCamera, camera))
                DrawCanvas(canvas, worldToPixels);
        }
        GpuState.Clip(false, default);
        Finish();
    }

    public override void Blit(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        GpuTarget.Begin(destination);
        uint texture = GpuTexture.Sampled(source);
        // Blending applies when the batch is sent, not when vertices are queued, so pending
        // geometry goes out before the mode changes.
        Rlgl.DrawRenderBatchActive();
        // Source factor 1 and destination factor 0 overwrite the target, alpha included. The
        // factors are set first because choosing the custom mode applies them.
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Rlgl.SetBlendMode(BlendMode.Custom);
        _programs.Use(material ?? BlitMaterial, pass, source);
        var whole = new Rect(0f, 0f, GpuTarget.width, GpuTarget.height);
        Geometry.Quad(whole, new Rect(0f, 0f, 1f, 1f), Matrix4x4.identity, material?.color ?? Color.white, texture);
        _draws.Add(1);
        // The quad is only queued until here; it must be sent while the custom blend is still
        // active.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Finish();
    }

    public override unsafe void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Engine.Texture2D destination, int destX, int destY)
    {
        Rlgl.DrawRenderBatchActive();
        Span<byte> to = destination.PixelBuffer;
        int dw = destination.width;
        if (source is not null)
        {
            GpuTexture gpu = GpuTexture.Of(source);
            // Asking for four bytes per pixel fixes the offsets below: in a texture 100 wide, x =
            // 10 and y = 2 start at byte (2 * 100 + 10) * 4 = 840. The buffer is Raylib's and goes
            // back through MemFree even if a copy throws.
            byte* pixels = (byte*)Rlgl.ReadTexturePixels(gpu.id, source.width, source.height, PixelFormat.UncompressedR8G8B8A8);
            try
            {
                var all = new ReadOnlySpan<byte>(pixels, source.width * source.height * 4);
                for (int row = 0; row < height; row++)
                    all.Slice(((y + row) * source.width + x) * 4, width * 4).CopyTo(to.Slice(((destY + row) * dw + destX) * 4));
            }
            finally { RL.MemFree(pixels); }
            return;
        }
        // Read before the frame is drawn (from a click handler or an update), the screen would hold only the
        // cleared window: the frame is drawn first, as it stands.
        if (_drawnFrame != Time.frameCount)
        {
            RenderFrame();
            Rlgl.DrawRenderBatchActive();
        }
        int sw = RL.GetRenderWidth(), sh = RL.GetRenderHeight();
        byte* screen = Rlgl.ReadScreenPixels(sw, sh);
        try
        {
            // Screen reads come top row first.
            var all = new ReadOnlySpan<byte>(screen, sw * sh * 4);
            // Flips the rows: with a height of 600, y = 0 reads row 599, the bottom one. The
            // rectangle must fit both images, as it is not clamped.
            for (int row = 0; row < height; row++)
                all.Slice(((sh - 1 - (y + row)) * sw + x) * 4, width * 4).CopyTo(to.Slice(((destY + row) * dw + destX) * 4));
        }
        finally { RL.MemFree(screen); }
    }

    /// <summary>
    /// A texture without a GpuTexture in BackendData has nothing to free.
    /// </summary>
    public override void ReleaseTexture(Texture texture) => (texture.BackendData as GpuTexture)?.Release();

    void DrawRenderers(Camera camera, in Matrix4x4 worldToPixels)
    {
        _visible.Clear();
        List<Renderer> all = Renderer.All;
        int mask = camera.cullingMask;
        for (int i = 0; i < all.Count; i++)
        {
            Renderer r = all[i];
            // Layer 5 is bit 32 of the mask; the camera sees the renderer only if that bit is set.
            if (r.IsDrawable && (mask & (1 << r.gameObject.layer)) != 0) _visible.Add(r);
        }
        // Compare measures depth from this camera, so it must be set before the sort.
        _order.camera = camera;
        _visible.Sort(_order);
        for (int i = 0; i < _visible.Count; i++)
        {
            Renderer r = _visible[i];
            Material material = r.sharedMaterial is { } m && Object.IsAlive(m) ? m : DefaultSpriteMaterial;
            Matrix4x4 matrix = worldToPixels * r.transform.localToWorldMatrix;
            switch (r)
            {
                // A sprite renderer without a local rectangle matches no case and draws nothing.
                case SpriteRenderer s when s.TryGetLocalRect(out Rect local):
                {
                    Sprite sprite = s.sprite!;
                    Engine.Texture2D texture = sprite.texture;
                    Rect sr = sprite.rect;
                    // Pixels to texture fractions: x from 32 to 64 in a texture 128 wide becomes
                    // 0.25 to 0.5. A flip swaps the two ends, which mirrors the picture while the
                    // corners stay put.
                    var uv = Rect.MinMaxRect(sr.xMin / texture.width, sr.yMin / texture.height, sr.xMax / texture.width, sr.yMax / texture.height);
                    if (s.flipX) uv = Rect.MinMaxRect(uv.xMax, uv.yMin, uv.xMin, uv.yMax);
                    if (s.flipY) uv = Rect.MinMaxRect(uv.xMin, uv.yMax, uv.xMax, uv.yMin);
                    // Bind runs as an argument, so program and stencil are set before Quad starts
                    // queueing vertices.
                    Geometry.Quad(local, uv, matrix, s.color * material.color, Bind(material, texture));
                    _draws.Add(1);
                    break;
                }
                case MeshRenderer mr when mr.Mesh is { } mesh:
                    Geometry.Mesh(mesh, matrix, material.color, Bind(material, material.mainTexture));
                    // Counted in quads of six indices: 12 indices add 2.
                    _draws.Add(mesh.TriangleData.Length / 6);
                    break;
                case ParticleSystemRenderer pr when pr.System is { } system:
                    // Takes worldToPixels rather than matrix: Draw applies the object's transform
                    // itself for local-space systems, and it would otherwise count twice.
                    ParticleDrawing.Draw(pr, system, worldToPixels, material.color, Bind(material, material.mainTexture));
                    _draws.Add(pr.Quads.Count);
                    break;
            }
        }
        _visible.Clear();
    }

    /// <summary>A sorting canvas's batches: world units through <paramref name="worldToPixels"/> (identity for overlays, whose units are pixels).</summary>
    void DrawCanvas(Canvas canvas, in Matrix4x4 worldToPixels)
    {
        if (!_canvasMeshes.TryGetValue(canvas, out CanvasMeshes? meshes)) _canvasMeshes.Add(canvas, meshes = new CanvasMeshes());
        if (meshes.Build(canvas, worldToPixels, canvas.effectiveRenderMode == RenderMode.ScreenSpaceOverlay)) canvasBuilds++;
        canvasVerticesUploaded += meshes.Draw(_programs, ref _draws);
        // Masks may leave a scissor, stencil state or program behind; clearing them keeps one
        // canvas from affecting the next.
        GpuState.Clip(false, default);
        GpuState.ResetStencil();
        _programs.Reset();
    }

    /// <summary>Sets the material's program and stencil state; returns the GPU texture to draw with (white when none).</summary>
    uint Bind(Material material, Texture? texture)
    {
        GpuState.ApplyStencil(material);
        _programs.Use(material, 0, texture);
        return texture is not null && Object.IsAlive(texture) ? GpuTexture.Sampled(texture) : Rlgl.GetTextureIdDefault();
    }

    void Finish()
    {
        // Also forgets the current program, so the next Use binds again even for the same
        // material.
        _programs.Reset();
        GpuTarget.Restore();
    }

    /// <summary>
    /// Out-of-range channels are clamped, then rounded: 0.5 gives 127.5 and so 128.
    /// </summary>
    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Sorting layer, then sorting order, then farther from the camera first.</summary>
    sealed class RendererOrder : IComparer<Renderer>
    {
        public Camera? camera;

        public int Compare(Renderer? a, Renderer? b)
        {
            int layer = SortingLayer.GetLayerValueFromName(a!.sortingLayerName).CompareTo(SortingLayer.GetLayerValueFromName(b!.sortingLayerName));
            if (layer != 0) return layer;
            if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
            // Depth is the distance along the view direction, not the straight line to the eye.
            // With da = 10 and db = 4 the result is negative, so a, the farther one, is drawn
            // first and b covers it.
            Vector3 forward = camera!.transform.forward, eye = camera.transform.position;
            float da = Vector3.Dot(a.transform.position - eye, forward), db = Vector3.Dot(b.transform.position - eye, forward);
            return db.CompareTo(da);
        }
    }

    // The meshes of destroyed canvases free their GPU buffers; a live canvas keeps its own between frames.
    void ForgetDestroyedCanvases()
    {
        // Gone canvases are collected first and removed afterwards, so the dictionary is not
        // changed while it is walked.
        foreach (Canvas canvas in _canvasMeshes.Keys)
            if (!Object.IsAlive(canvas)) _goneCanvases.Add(canvas);
        foreach (Canvas canvas in _goneCanvases)
        {
            _canvasMeshes[canvas].Dispose();
            _canvasMeshes.Remove(canvas);
        }
        _goneCanvases.Clear();
    }

    /// <summary>
    /// Frees GPU buffers and programs, so the window's context must still be open.
    /// </summary>
    public void Dispose()
    {
        foreach (CanvasMeshes meshes in _canvasMeshes.Values) meshes.Dispose();
        _canvasMeshes.Clear();
        _programs.Dispose();
    }
}
