using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Feeds a particle system's squares to Raylib's batch: corners through the matrix, tile coordinates, current colours.</summary>
internal static class ParticleDrawing
{
    const int Quads = 0x0007;

    /// <summary><paramref name="worldToPixels"/> maps world space to target pixels; local-space systems are moved by their object's matrix too.</summary>
    public static void Draw(ParticleSystemRenderer renderer, ParticleSystem system, in Matrix4x4 worldToPixels, Color tint, uint texture)
    {
        ParticleQuads quads = renderer.Quads;
        quads.Build(system);
        Matrix4x4 m = system.main.simulationSpace == ParticleSystemSimulationSpace.Local
            ? worldToPixels * renderer.transform.localToWorldMatrix
            : worldToPixels;
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(texture);
        for (int i = 0; i < quads.Count; i++)
        {
            Color32 c = quads.Colors[i];
            Rlgl.Color4ub(Scale(c.r, tint.r), Scale(c.g, tint.g), Scale(c.b, tint.b), Scale(c.a, tint.a));
            Vector4 uv = quads.Tiles[i];
            int k = i * 4;
            Corner(quads.Corners[k], uv.x, uv.y, m);
            Corner(quads.Corners[k + 3], uv.z, uv.y, m);
            Corner(quads.Corners[k + 2], uv.z, uv.w, m);
            Corner(quads.Corners[k + 1], uv.x, uv.w, m);
        }
        Rlgl.End();
    }

    static void Corner(Vector3 p, float u, float v, in Matrix4x4 m)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03, m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13);
    }

    static byte Scale(byte channel, float tint) => (byte)Math.Clamp(channel * tint + 0.5f, 0f, 255f);
}
