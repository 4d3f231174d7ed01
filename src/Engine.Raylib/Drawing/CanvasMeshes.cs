using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// One canvas's draw list as indexed vertex arrays: each mesh's vertices are written once (already in the target's
/// normalised coordinates, colours tinted) with its triangles as indices, uploaded once, then each batch is one draw
/// call with its material, texture, stencil and scissor. A draw list that matches the last one built (same meshes,
/// places, tints, materials and target) is neither rebuilt nor uploaded again; one whose only changes are meshes,
/// places or tints of the same vertex and triangle counts has just those ranges rewritten and uploaded.
/// </summary>
internal sealed unsafe class CanvasMeshes : IDisposable
{
    const int GlFloat = 0x1406;
    const int GlUnsignedByte = 0x1401;
    /// <summary>
    /// Attribute slots recorded in the vertex array. A program has to read position, uv and colour
    /// from these same slots; slot 2 is skipped because Raylib's default layout gives it to
    /// normals.
    /// </summary>
    const uint PositionLocation = 0;
    const uint TexCoordLocation = 1;
    const uint ColorLocation = 3;

    /// <summary>
    /// A slice of the index array plus the state to draw it in. Slices follow one another in batch
    /// order, which is also the painting order.
    /// </summary>
    struct Run
    {
        /// <summary>
        /// Counted in indices, not bytes: Draw multiplies by sizeof(uint), so index 300 becomes
        /// byte offset 1200.
        /// </summary>
        public int firstIndex;
        public int indexCount;
        public Material material;
        public Texture? texture;
        public bool clipped;
        /// <summary>
        /// In target pixels; meaningful when clipped is true.
        /// </summary>
        public Rect clip;
    }

    /// <summary>What a command drew with when the arrays were built, and where its vertices and indices went.</summary>
    struct BuiltCommand
    {
        public CanvasDrawCommand command;
        public int meshVersion;
        public bool cull;
        public Color materialColor;
        public bool drawn;
        public int firstVertex, vertexCount, firstIndex, indexCount, meshIndexCount;
    }

    enum Change { None, InPlace, Layout }

    float[] _positions = new float[2 * 4096];
    float[] _uvs = new float[2 * 4096];
    byte[] _colors = new byte[4 * 4096];
    uint[] _indices = new uint[6 * 1024];
    Run[] _runs = new Run[64];
    BuiltCommand[] _built = new BuiltCommand[64];
    int _builtCount = -1;
    Matrix4x4 _builtMatrix;
    bool _builtOverlay;
    int _builtWidth, _builtHeight;
    bool _uploaded;
    // the vertex and index ranges rewritten in place since the last upload; empty after a full build
    int _dirtyVertexStart, _dirtyVertexEnd, _dirtyIndexStart, _dirtyIndexEnd;
    bool _partial;
    readonly List<int> _changed = new();
    int _vertexCount;
    int _indexCount;
    int _runCount;
    uint _vao;
    uint _positionBuffer;
    uint _uvBuffer;
    uint _colorBuffer;
    uint _indexBuffer;
    int _gpuVertexCapacity;
    int _gpuIndexCapacity;

    /// <summary>Fills the arrays from the canvas, unless its draw list is unchanged since the last build.</summary>
    /// <returns>Whether the arrays were built anew.</returns>
    public bool Build(Canvas canvas, in Matrix4x4 worldToPixels, bool overlay)
    {
        CanvasDrawList list = canvas.drawList;
        switch (Compare(list, worldToPixels, overlay))
        {
            case Change.None: return false;
            case Change.InPlace when Patch(list.commands, overlay ? Matrix4x4.identity : worldToPixels, overlay): return true;
        }
        Remember(list, worldToPixels, overlay);
        _vertexCount = 0;
        _indexCount = 0;
        ReleaseRuns();
        ReadOnlySpan<CanvasDrawCommand> commands = list.commands;
        ReadOnlySpan<CanvasBatch> batches = list.batches;
        float sx = 2f / GpuTarget.width, sy = 2f / GpuTarget.height;
        for (int b = 0; b < batches.Length; b++)
        {
            CanvasBatch batch = batches[b];
            int first = _indexCount;
            Color materialColor = batch.material.color;
            for (int c = batch.firstCommand; c < batch.firstCommand + batch.commandCount; c++)
            {
                ref readonly CanvasDrawCommand command = ref commands[c];
                CanvasRenderer renderer = command.renderer;
                if (!Object.IsAlive(renderer) || renderer.cull) continue;
                Matrix4x4 m = overlay ? command.localToWorld : worldToPixels * command.localToWorld;
                ref BuiltCommand built = ref _built[c];
                built.drawn = true;
                built.firstVertex = _vertexCount;
                built.firstIndex = _indexCount;
                Append(renderer.vertices, renderer.indices, m, command.tint * materialColor, sx, sy);
                built.vertexCount = _vertexCount - built.firstVertex;
                built.indexCount = _indexCount - built.firstIndex;
                built.meshIndexCount = renderer.indices.Length;
            }
            if (_indexCount == first) continue;
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            Texture? texture = batch.texture is { } t && Object.IsAlive(t) ? t : batch.material.mainTexture;
            Rect clip = overlay ? batch.clipRect : PixelRect(batch.clipRect, worldToPixels);
            _runs[_runCount++] = new Run { firstIndex = first, indexCount = _indexCount - first, material = batch.material, texture = texture, clipped = batch.clipped, clip = clip };
        }
        _uploaded = false;
        _partial = false;
        return true;
    }

    /// <summary>Forgets the last build, so the next <see cref="Build"/> writes the arrays again.</summary>
    internal void Invalidate() => _builtCount = -1;

    /// <summary>
    /// How the draw list differs from the last build: not at all; only in meshes, places or tints of commands that
    /// were drawn (listed in <see cref="_changed"/>), which can be rewritten where they are; or in its layout.
    /// </summary>
    Change Compare(CanvasDrawList list, in Matrix4x4 worldToPixels, bool overlay)
    {
        _changed.Clear();
        ReadOnlySpan<CanvasDrawCommand> commands = list.commands;
        if (_builtCount != commands.Length || _builtOverlay != overlay || _builtWidth != GpuTarget.width || _builtHeight != GpuTarget.height) return Change.Layout;
        if (!overlay && _builtMatrix != worldToPixels) return Change.Layout;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly CanvasDrawCommand now = ref commands[i];
            ref BuiltCommand then = ref _built[i];
            CanvasRenderer renderer = now.renderer;
            if (!ReferenceEquals(renderer, then.command.renderer) || !Object.IsAlive(renderer) || renderer.cull != then.cull
                || !ReferenceEquals(now.material, then.command.material) || now.material.color != then.materialColor
                || !ReferenceEquals(now.texture, then.command.texture) || now.clipped != then.command.clipped
                || now.isPop != then.command.isPop || (now.clipped && now.clipRect != then.command.clipRect))
                return Change.Layout;
            if (renderer.meshVersion != then.meshVersion || now.tint != then.command.tint || now.localToWorld != then.command.localToWorld)
            {
                if (!then.drawn) return Change.Layout;
                _changed.Add(i);
            }
        }
        // Batches follow from the commands, but a batch's texture may have been freed in between.
        for (int i = 0; i < _runCount; i++)
            if (_runs[i].texture is { } t && !Object.IsAlive(t)) return Change.Layout;
        return _changed.Count == 0 ? Change.None : Change.InPlace;
    }

    /// <summary>Rewrites the changed commands' ranges; false when a mesh no longer fits its range (then all is built anew).</summary>
    bool Patch(ReadOnlySpan<CanvasDrawCommand> commands, in Matrix4x4 worldToPixels, bool overlay)
    {
        float sx = 2f / GpuTarget.width, sy = 2f / GpuTarget.height;
        foreach (int c in _changed)
        {
            ref readonly CanvasDrawCommand command = ref commands[c];
            ref BuiltCommand built = ref _built[c];
            CanvasRenderer renderer = command.renderer;
            if (renderer.vertices.Length != built.vertexCount || renderer.indices.Length != built.meshIndexCount) return false;
            Matrix4x4 m = overlay ? command.localToWorld : worldToPixels * command.localToWorld;
            int written = Write(built.firstVertex, built.firstIndex, renderer.vertices, renderer.indices, m, command.tint * command.material.color, sx, sy);
            if (written != built.indexCount) return false;
            built.command = command;
            built.meshVersion = renderer.meshVersion;
            MarkDirty(built);
        }
        return true;
    }

    void MarkDirty(in BuiltCommand built)
    {
        if (!_partial && _uploaded)
        {
            _partial = true;
            (_dirtyVertexStart, _dirtyVertexEnd, _dirtyIndexStart, _dirtyIndexEnd) = (int.MaxValue, 0, int.MaxValue, 0);
        }
        if (!_partial) return;
        _dirtyVertexStart = Math.Min(_dirtyVertexStart, built.firstVertex);
        _dirtyVertexEnd = Math.Max(_dirtyVertexEnd, built.firstVertex + built.vertexCount);
        _dirtyIndexStart = Math.Min(_dirtyIndexStart, built.firstIndex);
        _dirtyIndexEnd = Math.Max(_dirtyIndexEnd, built.firstIndex + built.indexCount);
        _uploaded = false;
    }

    void Remember(CanvasDrawList list, in Matrix4x4 worldToPixels, bool overlay)
    {
        ReadOnlySpan<CanvasDrawCommand> commands = list.commands;
        // A fresh array will do instead of a resize, because the loop below overwrites each slot
        // in use.
        if (_built.Length < commands.Length) _built = new BuiltCommand[Math.Max(commands.Length, _built.Length * 2)];
        for (int i = 0; i < commands.Length; i++)
        {
            CanvasRenderer renderer = commands[i].renderer;
            bool alive = Object.IsAlive(renderer);
            _built[i] = new BuiltCommand
            {
                command = commands[i],
                meshVersion = alive ? renderer.meshVersion : -1,
                cull = alive && renderer.cull,
                materialColor = commands[i].material.color,
            };
        }
        // Empties slots left from a longer list so the snapshot does not keep their renderers and
        // materials in memory: going from 10 commands to 6 clears slots 6 to 9. After Invalidate
        // the count is -1 and nothing is cleared here.
        for (int i = commands.Length; i < _builtCount; i++) _built[i] = default;
        _builtCount = commands.Length;
        _builtMatrix = worldToPixels;
        _builtOverlay = overlay;
        _builtWidth = GpuTarget.width;
        _builtHeight = GpuTarget.height;
    }

    /// <summary>
    /// Uploads what was built or rewritten and draws the batches in order, each with its material's program, stencil
    /// and scissor, each added to <paramref name="draws"/>. Returns the vertices uploaded.
    /// </summary>
    public int Draw(ShaderPrograms programs, ref DrawCounts draws)
    {
        if (_runCount == 0) return 0;
        Rlgl.DrawRenderBatchActive();
        int uploaded = _uploaded ? 0 : Upload();
        for (int i = 0; i < _runCount; i++)
        {
            ref Run run = ref _runs[i];
            GpuState.ApplyStencil(run.material);
            programs.Use(run.material, 0, run.texture);
            GpuState.Clip(run.clipped, run.clip);
            uint texture = run.texture is not null && Object.IsAlive(run.texture) ? GpuTexture.Sampled(run.texture) : Rlgl.GetTextureIdDefault();
            BindProgram(programs.currentId, programs.currentLocations, texture);
            // Bound per run: setting a program or texture may flush Raylib's own batch, which binds its arrays.
            Rlgl.EnableVertexArray(_vao);
            NativeMethods.glDrawElements(NativeMethods.GL_TRIANGLES, run.indexCount, NativeMethods.GL_UNSIGNED_INT, (nint)(run.firstIndex * sizeof(uint)));
            draws.Add(run.indexCount / 6);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        return uploaded;
    }

    /// <summary>
    /// Supplies the uniforms Raylib's batch would otherwise set. Positions are already normalised
    /// and colours already tinted, so the matrix is identity and the diffuse colour white; other
    /// values would apply them twice. A negative location means the program lacks that uniform and
    /// it is skipped.
    /// </summary>
    static void BindProgram(uint id, int* locations, uint texture)
    {
        // Uniforms go to the program in use, so it must be enabled before they are set.
        Rlgl.EnableShader(id);
        int mvp = locations[(int)ShaderLocationIndex.MatrixMvp];
        if (mvp >= 0) Rlgl.SetUniformMatrix(mvp, System.Numerics.Matrix4x4.Identity);
        int diffuse = locations[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuse >= 0)
        {
            var white = new System.Numerics.Vector4(1f, 1f, 1f, 1f);
            Rlgl.SetUniform(diffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        int sampler = locations[(int)ShaderLocationIndex.MapAlbedo];
        if (sampler >= 0)
        {
            int unit = 0;
            Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        }
    }

    void Append(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 m, Color tint, float sx, float sy)
    {
        if (_vertexCount + vertices.Length > _colors.Length / 4) GrowVertices(_vertexCount + vertices.Length);
        if (_indexCount + indices.Length > _indices.Length) Array.Resize(ref _indices, Math.Max(_indexCount + indices.Length, _indices.Length * 2));
        _indexCount += Write(_vertexCount, _indexCount, vertices, indices, m, tint, sx, sy);
        _vertexCount += vertices.Length;
    }

    /// <summary>Writes a mesh's vertices from <paramref name="baseVertex"/> and its triangles from <paramref name="firstIndex"/>; returns the indices written.</summary>
    int Write(int baseVertex, int firstIndex, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 m, Color tint, float sx, float sy)
    {
        float tr = tint.r, tg = tint.g, tb = tint.b, ta = tint.a;
        int p = baseVertex * 2, c = baseVertex * 4;
        for (int i = 0; i < vertices.Length; i++)
        {
            ref readonly UIVertex v = ref vertices[i];
            Vector3 pos = v.position;
            _positions[p] = (m.m00 * pos.x + m.m01 * pos.y + m.m02 * pos.z + m.m03) * sx - 1f;
            _positions[p + 1] = (m.m10 * pos.x + m.m11 * pos.y + m.m12 * pos.z + m.m13) * sy - 1f;
            _uvs[p] = v.uv0.x;
            _uvs[p + 1] = v.uv0.y;
            p += 2;
            Color32 col = v.color;
            _colors[c] = Byte(col.r * tr);
            _colors[c + 1] = Byte(col.g * tg);
            _colors[c + 2] = Byte(col.b * tb);
            _colors[c + 3] = Byte(col.a * ta);
            c += 4;
        }
        // A triangle naming a vertex the mesh does not have is left out whole, never drawn with a stray corner.
        uint count = (uint)vertices.Length;
        int n = firstIndex;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], d = indices[i + 2];
            if ((uint)a >= count || (uint)b >= count || (uint)d >= count) continue;
            _indices[n] = (uint)(baseVertex + a);
            _indices[n + 1] = (uint)(baseVertex + b);
            _indices[n + 2] = (uint)(baseVertex + d);
            n += 3;
        }
        return n - firstIndex;
    }

    void GrowVertices(int vertices)
    {
        // At least doubles: from 4096, a need of 5000 gives 8192 and a need of 10000 gives 10000.
        // Resizing keeps the vertices of meshes appended earlier.
        int size = Math.Max(vertices, _colors.Length / 4 * 2);
        Array.Resize(ref _positions, size * 2);
        Array.Resize(ref _uvs, size * 2);
        Array.Resize(ref _colors, size * 4);
    }

    // all of the arrays after a build, only the rewritten ranges after a patch; returns the vertices uploaded
    int Upload()
    {
        if (_gpuVertexCapacity < _vertexCount || _gpuIndexCapacity < _indexCount || _vao == 0)
        {
            CreateBuffers(Math.Max(_vertexCount, _colors.Length / 4), Math.Max(_indexCount, _indices.Length));
            _partial = false;
        }
        var (v0, v1, i0, i1) = _partial ? (_dirtyVertexStart, _dirtyVertexEnd, _dirtyIndexStart, _dirtyIndexEnd) : (0, _vertexCount, 0, _indexCount);
        Rlgl.EnableVertexArray(_vao);
        fixed (float* positions = _positions)
        fixed (float* uvs = _uvs)
        fixed (byte* colors = _colors)
        fixed (uint* indices = _indices)
        {
            Rlgl.UpdateVertexBuffer(_positionBuffer, positions + v0 * 2, (v1 - v0) * 8, v0 * 8);
            Rlgl.UpdateVertexBuffer(_uvBuffer, uvs + v0 * 2, (v1 - v0) * 8, v0 * 8);
            Rlgl.UpdateVertexBuffer(_colorBuffer, colors + v0 * 4, (v1 - v0) * 4, v0 * 4);
            Rlgl.UpdateVertexBufferElements(_indexBuffer, indices + i0, (i1 - i0) * sizeof(uint), i0 * sizeof(uint));
        }
        Rlgl.DisableVertexArray();
        _uploaded = true;
        _partial = false;
        return v1 - v0;
    }

    /// <summary>
    /// Allocates empty storage; Upload fills it straight afterwards. The vertex array stays bound
    /// throughout because it records the attribute bindings.
    /// </summary>
    void CreateBuffers(int vertexCapacity, int indexCapacity)
    {
        ReleaseBuffers();
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _positionBuffer = Attribute(PositionLocation, 2, GlFloat, false, vertexCapacity * 8);
        _uvBuffer = Attribute(TexCoordLocation, 2, GlFloat, false, vertexCapacity * 8);
        // Normalised, so a byte of 255 reaches the shader as 1.0.
        _colorBuffer = Attribute(ColorLocation, 4, GlUnsignedByte, true, vertexCapacity * 4);
        // Bound while the vertex array is: the array keeps it as its index buffer.
        _indexBuffer = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(uint), true);
        Rlgl.DisableVertexArray();
        _gpuVertexCapacity = vertexCapacity;
        _gpuIndexCapacity = indexCapacity;
    }

    static uint Attribute(uint location, int components, int type, bool normalized, int bytes)
    {
        // Loading leaves the buffer bound, and the attribute call below ties its slot to whichever
        // buffer is bound, so the order matters.
        uint buffer = Rlgl.LoadVertexBuffer(null, bytes, true);
        Rlgl.SetVertexAttribute(location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return buffer;
    }

    void ReleaseRuns()
    {
        // Emptied slots release their materials and textures to the garbage collector.
        for (int i = 0; i < _runCount; i++) _runs[i] = default;
        _runCount = 0;
    }

    void ReleaseBuffers()
    {
        // Zero marks that no buffers exist, which makes a repeated release harmless.
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_positionBuffer);
        Rlgl.UnloadVertexBuffer(_uvBuffer);
        Rlgl.UnloadVertexBuffer(_colorBuffer);
        Rlgl.UnloadVertexBuffer(_indexBuffer);
        Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
        _gpuVertexCapacity = 0;
        _gpuIndexCapacity = 0;
        _uploaded = false;
    }

    static Rect PixelRect(Rect world, in Matrix4x4 m)
    {
        // A mirroring matrix swaps the corners, so they are sorted again: x from 10 to 30 scaled
        // by -1 becomes -30 to -10.
        Vector3 a = m.MultiplyPoint3x4(new Vector3(world.xMin, world.yMin, 0f)), b = m.MultiplyPoint3x4(new Vector3(world.xMax, world.yMax, 0f));
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    /// <summary>
    /// Clamps to 0..255 and rounds to nearest: 99.6 becomes 100, where a bare cast would give 99.
    /// </summary>
    static byte Byte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);

    public void Dispose()
    {
        ReleaseBuffers();
        ReleaseRuns();
        // The runs are gone, so a later Build must not take the old snapshot for a match.
        _builtCount = -1;
    }
}
