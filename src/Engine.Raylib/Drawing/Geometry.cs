using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Feeds sprites, meshes and blits to Raylib's batch (its vertex buffers are reused, nothing is allocated per
/// frame): positions through a matrix to target pixels, colours multiplied by a tint. The texture is set after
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

    static void Vertex(Vector3 p, in Matrix4x4 m) =>
        Rlgl.Vertex2f(m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03, m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13);

    static byte Byte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);
}
