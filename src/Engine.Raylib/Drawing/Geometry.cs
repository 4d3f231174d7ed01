using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Feeds meshes to Raylib's batch (its vertex buffers are reused, nothing is allocated per frame): positions
/// through a matrix to target pixels, colours multiplied by a tint. Meshes made of quads (indices b, b+1, b+2,
/// b+2, b+3, b per quad, as the UI builds them) go as quads, others as triangles. The texture is set after
/// choosing the mode: Raylib starts a draw of a new mode with its default texture.
/// </summary>
internal static class Geometry
{
    const int Triangles = 0x0004;
    const int Quads = 0x0007;

    /// <summary>Maps world space to the pixels of a target through an orthographic camera; perspective cameras are drawn as orthographic ones.</summary>
    public static Matrix4x4 WorldToPixels(Camera camera)
    {
        Rect px = camera.pixelRect;
        float halfHeight = camera.orthographicSize;
        float halfWidth = halfHeight * camera.aspect;
        var toPixels = Matrix4x4.TRS(new Vector3(px.x + px.width * 0.5f, px.y + px.height * 0.5f, 0f), Quaternion.identity,
            new Vector3(px.width * 0.5f / halfWidth, px.height * 0.5f / halfHeight, 1f));
        return toPixels * camera.worldToCameraMatrix;
    }

    public static void UIMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 m, Color tint, uint texture)
    {
        if (indices.Length == 0) return;
        var t = new Tint(tint);
        s_lastColor = NoColor;
        if (IsQuads(indices, vertices.Length))
        {
            Rlgl.Begin(Quads);
            Rlgl.SetTexture(texture);
            for (int i = 0; i < vertices.Length; i++) Emit(vertices[i], m, t);
        }
        else
        {
            Rlgl.Begin(Triangles);
            Rlgl.SetTexture(texture);
            for (int i = 0; i < indices.Length; i++)
                if ((uint)indices[i] < (uint)vertices.Length) Emit(vertices[indices[i]], m, t);
        }
        Rlgl.End();
    }

    public static void Mesh(Engine.Mesh mesh, in Matrix4x4 m, Color tint, uint texture)
    {
        ReadOnlySpan<Vector3> v = mesh.VertexData;
        ReadOnlySpan<Vector2> uv = mesh.UvData;
        ReadOnlySpan<Color> colors = mesh.ColorData;
        ReadOnlySpan<int> tris = mesh.TriangleData;
        var t = new Tint(tint);
        Rlgl.Begin(Triangles);
        Rlgl.SetTexture(texture);
        for (int i = 0; i < tris.Length; i++)
        {
            int k = tris[i];
            Color c = colors.Length > 0 ? colors[k] : Color.white;
            Rlgl.Color4ub(Byte(c.r * t.r), Byte(c.g * t.g), Byte(c.b * t.b), Byte(c.a * t.a));
            if (uv.Length > 0) Rlgl.TexCoord2f(uv[k].x, uv[k].y);
            else Rlgl.TexCoord2f(0f, 0f);
            Vertex(v[k], m);
        }
        Rlgl.End();
    }

    /// <summary>An axis-aligned rectangle in local space with its texture area, as sprites and blits draw.</summary>
    public static void Quad(Rect local, Rect uv, in Matrix4x4 m, Color tint, uint texture)
    {
        var t = new Tint(tint);
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(Byte(t.r), Byte(t.g), Byte(t.b), Byte(t.a));
        Rlgl.TexCoord2f(uv.xMin, uv.yMin);
        Vertex(new Vector3(local.xMin, local.yMin, 0f), m);
        Rlgl.TexCoord2f(uv.xMax, uv.yMin);
        Vertex(new Vector3(local.xMax, local.yMin, 0f), m);
        Rlgl.TexCoord2f(uv.xMax, uv.yMax);
        Vertex(new Vector3(local.xMax, local.yMax, 0f), m);
        Rlgl.TexCoord2f(uv.xMin, uv.yMax);
        Vertex(new Vector3(local.xMin, local.yMax, 0f), m);
        Rlgl.End();
    }

    readonly struct Tint(Color c)
    {
        public readonly float r = c.r * 255f, g = c.g * 255f, b = c.b * 255f, a = c.a * 255f;
    }

    // Raylib keeps the colour for the vertices that follow: UI quads are mostly one colour, so it is set on changes only.
    const long NoColor = -1;
    static long s_lastColor = NoColor;

    static void Emit(in UIVertex v, in Matrix4x4 m, in Tint t)
    {
        Color32 c = v.color;
        long packed = (uint)(c.r | c.g << 8 | c.b << 16 | c.a << 24);
        if (packed != s_lastColor)
        {
            s_lastColor = packed;
            Rlgl.Color4ub(Byte(c.r * t.r / 255f), Byte(c.g * t.g / 255f), Byte(c.b * t.b / 255f), Byte(c.a * t.a / 255f));
        }
        Rlgl.TexCoord2f(v.uv0.x, v.uv0.y);
        Vertex(v.position, m);
    }

    static void Vertex(Vector3 p, in Matrix4x4 m) =>
        Rlgl.Vertex2f(m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03, m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13);

    static bool IsQuads(ReadOnlySpan<int> indices, int vertexCount)
    {
        if (vertexCount % 4 != 0 || indices.Length != vertexCount / 4 * 6) return false;
        for (int q = 0, i = 0; i < indices.Length; q += 4, i += 6)
        {
            if (indices[i] != q || indices[i + 1] != q + 1 || indices[i + 2] != q + 2
                || indices[i + 3] != q + 2 || indices[i + 4] != q + 3 || indices[i + 5] != q) return false;
        }
        return true;
    }

    static byte Byte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);
}
