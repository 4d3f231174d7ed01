using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// A canvas's draw list as vertex arrays: every command's triangles are written into reused buffers (already in
/// the target's normalised coordinates, colours tinted), uploaded once, then each batch is one draw call with its
/// material, texture, stencil and scissor. This keeps per-vertex calls into the native library off the frame.
/// </summary>
internal sealed unsafe class CanvasMeshes : IDisposable
{
    const int GlFloat = 0x1406;
    const int GlUnsignedByte = 0x1401;
    const uint PositionLocation = 0;
    const uint TexCoordLocation = 1;
    const uint ColorLocation = 3;

    struct Run
    {
        public int first;
        public int count;
        public Material material;
        public Texture? texture;
        public bool clipped;
        public Rect clip;
    }

    float[] _positions = new float[2 * 4096];
    float[] _uvs = new float[2 * 4096];
    byte[] _colors = new byte[4 * 4096];
    Run[] _runs = new Run[64];
    int _vertexCount;
    int _runCount;
    uint _vao;
    uint _positionBuffer;
    uint _uvBuffer;
    uint _colorBuffer;
    int _gpuCapacity;

    /// <summary>Fills the arrays from a canvas: world units through <paramref name="worldToPixels"/>, then to the current target's size.</summary>
    public void Build(Canvas canvas, in Matrix4x4 worldToPixels, bool overlay)
    {
        _vertexCount = 0;
        _runCount = 0;
        CanvasDrawList list = canvas.drawList;
        ReadOnlySpan<CanvasDrawCommand> commands = list.commands;
        ReadOnlySpan<CanvasBatch> batches = list.batches;
        float sx = 2f / GpuTarget.width, sy = 2f / GpuTarget.height;
        for (int b = 0; b < batches.Length; b++)
        {
            CanvasBatch batch = batches[b];
            int first = _vertexCount;
            Color materialColor = batch.material.color;
            for (int c = batch.firstCommand; c < batch.firstCommand + batch.commandCount; c++)
            {
                ref readonly CanvasDrawCommand command = ref commands[c];
                CanvasRenderer renderer = command.renderer;
                if (!Object.IsAlive(renderer) || renderer.cull) continue;
                Matrix4x4 m = overlay ? command.localToWorld : worldToPixels * command.localToWorld;
                Append(renderer.vertices, renderer.indices, m, command.tint * materialColor, sx, sy);
            }
            if (_vertexCount == first) continue;
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            Texture? texture = batch.texture is { } t && Object.IsAlive(t) ? t : batch.material.mainTexture;
            Rect clip = overlay ? batch.clipRect : PixelRect(batch.clipRect, worldToPixels);
            _runs[_runCount++] = new Run { first = first, count = _vertexCount - first, material = batch.material, texture = texture, clipped = batch.clipped, clip = clip };
        }
    }

    /// <summary>Uploads the arrays and draws the batches in order, each with its material's program, stencil and scissor.</summary>
    public void Draw(ShaderPrograms programs)
    {
        if (_runCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Upload();
        for (int i = 0; i < _runCount; i++)
        {
            ref Run run = ref _runs[i];
            GpuState.ApplyStencil(run.material);
            programs.Use(run.material, 0, run.texture);
            GpuState.Clip(run.clipped, run.clip);
            uint texture = run.texture is not null && Object.IsAlive(run.texture) ? GpuTexture.Sampled(run.texture) : Rlgl.GetTextureIdDefault();
            BindProgram(programs.currentId, programs.currentLocations, texture);
            Rlgl.EnableVertexArray(_vao);
            Rlgl.DrawVertexArray(run.first, run.count);
            run.material = null!;
            run.texture = null;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        _runCount = 0;
    }

    static void BindProgram(uint id, int* locations, uint texture)
    {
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
        int needed = _vertexCount + indices.Length;
        if (needed > _colors.Length / 4) Grow(needed);
        float tr = tint.r, tg = tint.g, tb = tint.b, ta = tint.a;
        int p = _vertexCount * 2, c = _vertexCount * 4;
        for (int i = 0; i < indices.Length; i++)
        {
            int k = indices[i];
            if ((uint)k >= (uint)vertices.Length) continue;
            ref readonly UIVertex v = ref vertices[k];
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
            _vertexCount++;
        }
    }

    void Grow(int vertices)
    {
        int size = Math.Max(vertices, _colors.Length / 4 * 2);
        Array.Resize(ref _positions, size * 2);
        Array.Resize(ref _uvs, size * 2);
        Array.Resize(ref _colors, size * 4);
    }

    void Upload()
    {
        if (_gpuCapacity < _vertexCount || _vao == 0) CreateBuffers(Math.Max(_vertexCount, _colors.Length / 4));
        fixed (float* positions = _positions)
        fixed (float* uvs = _uvs)
        fixed (byte* colors = _colors)
        {
            Rlgl.UpdateVertexBuffer(_positionBuffer, positions, _vertexCount * 8, 0);
            Rlgl.UpdateVertexBuffer(_uvBuffer, uvs, _vertexCount * 8, 0);
            Rlgl.UpdateVertexBuffer(_colorBuffer, colors, _vertexCount * 4, 0);
        }
    }

    void CreateBuffers(int capacity)
    {
        ReleaseBuffers();
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _positionBuffer = Attribute(PositionLocation, 2, GlFloat, false, capacity * 8);
        _uvBuffer = Attribute(TexCoordLocation, 2, GlFloat, false, capacity * 8);
        _colorBuffer = Attribute(ColorLocation, 4, GlUnsignedByte, true, capacity * 4);
        Rlgl.DisableVertexArray();
        _gpuCapacity = capacity;
    }

    static uint Attribute(uint location, int components, int type, bool normalized, int bytes)
    {
        uint buffer = Rlgl.LoadVertexBuffer(null, bytes, true);
        Rlgl.SetVertexAttribute(location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return buffer;
    }

    void ReleaseBuffers()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_positionBuffer);
        Rlgl.UnloadVertexBuffer(_uvBuffer);
        Rlgl.UnloadVertexBuffer(_colorBuffer);
        Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
        _gpuCapacity = 0;
    }

    static Rect PixelRect(Rect world, in Matrix4x4 m)
    {
        Vector3 a = m.MultiplyPoint3x4(new Vector3(world.xMin, world.yMin, 0f)), b = m.MultiplyPoint3x4(new Vector3(world.xMax, world.yMax, 0f));
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    static byte Byte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);

    public void Dispose() => ReleaseBuffers();
}
