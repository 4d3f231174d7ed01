/*
 * Builds a grid of textured quads in managed arrays and draws them through OpenGL buffers of
 * matching fixed size. The constructor computes the vertex data and records the buffer layout in a
 * vertex array object. Each UploadAndDraw call then copies the unchanged arrays into those buffers
 * and issues one indexed draw. Construction, drawing and disposal need the window's OpenGL context
 * to be current.
 */
using Engine.Raylib;
using Raylib_cs;

namespace Velstra.Benchmarks;

/// <summary>
/// The floor for drawing a canvas's quads: their vertex arrays built once, then each frame uploaded whole into one
/// vertex buffer and drawn with one call of Raylib's default shader.
/// </summary>
internal sealed unsafe class RawQuadArrays : IDisposable
{
    /// <summary>
    /// Per quad: four corners of two floats for positions and UVs, four RGBA bytes per corner, and
    /// six indices.
    /// </summary>
    readonly float[] _positions, _uvs;
    readonly byte[] _colors;
    readonly uint[] _indices;
    readonly uint _vao, _positionBuffer, _uvBuffer, _colorBuffer, _indexBuffer;

    public RawQuadArrays(int quads, int width, int height)
    {
        (_positions, _uvs, _colors, _indices) = (new float[quads * 8], new float[quads * 8], new byte[quads * 16], new uint[quads * 6]);
        // Maps pixels to clip space, since the draw uses an identity matrix: with width 1280, x =
        // 640 becomes 640 * 2 / 1280 - 1 = 0.
        float sx = 2f / width, sy = 2f / height;
        for (int i = 0; i < quads; i++)
        {
            // Integer division picks the row: quad 53 lands at x = 75, y = 17. Rows wrap after 40,
            // so quad 2000 covers quad 0 again.
            float x = i % 50 * 25f, y = i / 50 % 40 * 17f;
            float[] corners = [x, y, x + 20f, y, x + 20f, y + 15f, x, y + 15f];
            float[] uv = [0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f];
            for (int c = 0; c < 4; c++)
            {
                _positions[i * 8 + c * 2] = corners[c * 2] * sx - 1f;
                _positions[i * 8 + c * 2 + 1] = corners[c * 2 + 1] * sy - 1f;
                _uvs[i * 8 + c * 2] = uv[c * 2];
                _uvs[i * 8 + c * 2 + 1] = uv[c * 2 + 1];
                (_colors[i * 16 + c * 4], _colors[i * 16 + c * 4 + 1], _colors[i * 16 + c * 4 + 2], _colors[i * 16 + c * 4 + 3]) = (200, 120, 80, 255);
            }
            // Two triangles share the diagonal: quad 1 has v = 4 and uses 4, 5, 6 and 4, 6, 7.
            uint v = (uint)(i * 4);
            (_indices[i * 6], _indices[i * 6 + 1], _indices[i * 6 + 2]) = (v, v + 1, v + 2);
            (_indices[i * 6 + 3], _indices[i * 6 + 4], _indices[i * 6 + 5]) = (v, v + 2, v + 3);
        }
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _positionBuffer = Attribute(0, 2, 0x1406, false, _positions.Length * 4);
        _uvBuffer = Attribute(1, 2, 0x1406, false, _uvs.Length * 4);
        _colorBuffer = Attribute(3, 4, 0x1401, true, _colors.Length);
        // Created while the vertex array is bound, because that object remembers the index buffer
        // the draw will read.
        _indexBuffer = Rlgl.LoadVertexBufferElement(null, _indices.Length * 4, true);
        Rlgl.DisableVertexArray();
    }

    static uint Attribute(uint location, int components, int type, bool normalized, int bytes)
    {
        // A null pointer reserves storage only. The new buffer stays bound, so the attribute call
        // below attaches to it.
        uint buffer = Rlgl.LoadVertexBuffer(null, bytes, true);
        Rlgl.SetVertexAttribute(location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return buffer;
    }

    public void UploadAndDraw(uint texture)
    {
        // Flushes quads already queued in Raylib's batch so they are drawn before these.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableVertexArray(_vao);
        fixed (float* positions = _positions)
        fixed (float* uvs = _uvs)
        fixed (byte* colors = _colors)
        fixed (uint* indices = _indices)
        {
            Rlgl.UpdateVertexBuffer(_positionBuffer, positions, _positions.Length * 4, 0);
            Rlgl.UpdateVertexBuffer(_uvBuffer, uvs, _uvs.Length * 4, 0);
            Rlgl.UpdateVertexBuffer(_colorBuffer, colors, _colors.Length, 0);
            Rlgl.UpdateVertexBufferElements(_indexBuffer, indices, _indices.Length * 4, 0);
        }
        uint shader = Rlgl.GetShaderIdDefault();
        int* locations = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        int mvp = locations[(int)ShaderLocationIndex.MatrixMvp];
        // A negative location means the shader lacks the uniform.
        if (mvp >= 0) Rlgl.SetUniformMatrix(mvp, System.Numerics.Matrix4x4.Identity);
        int diffuse = locations[(int)ShaderLocationIndex.ColorDiffuse];
        var white = new System.Numerics.Vector4(1f, 1f, 1f, 1f);
        if (diffuse >= 0) Rlgl.SetUniform(diffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        NativeMethods.glDrawElements(NativeMethods.GL_TRIANGLES, _indices.Length, NativeMethods.GL_UNSIGNED_INT, 0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        // Must run before the window closes; RenderBenchmarks disposes this ahead of its player.
        Rlgl.UnloadVertexBuffer(_positionBuffer);
        Rlgl.UnloadVertexBuffer(_uvBuffer);
        Rlgl.UnloadVertexBuffer(_colorBuffer);
        Rlgl.UnloadVertexBuffer(_indexBuffer);
        Rlgl.UnloadVertexArray(_vao);
    }
}
