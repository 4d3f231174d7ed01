namespace Engine;

/// <summary>
/// The live particles of a system as textured squares: four corners per particle (in the system's space), the
/// tile each shows and its current colour. Buffers grow to the largest count and are reused. Main thread.
/// </summary>
internal sealed class ParticleQuads
{
    public Vector3[] Corners = [];
    public Vector4[] Tiles = [];
    public Color32[] Colors = [];
    public int Count;

    /// <summary>Fills the buffers from <paramref name="system"/>; sizes are multiplied by <paramref name="sizeScale"/>.</summary>
    public void Build(ParticleSystem system, float sizeScale = 1f)
    {
        ReadOnlySpan<ParticleSystem.Particle> live = system.Live;
        int n = live.Length;
        if (Tiles.Length < n)
        {
            int capacity = Math.Max(n, Tiles.Length * 2);
            Array.Resize(ref Corners, capacity * 4);
            Array.Resize(ref Tiles, capacity);
            Array.Resize(ref Colors, capacity);
        }
        ParticleSystem.TextureSheetAnimationModule sheet = system.textureSheetAnimation;
        bool sheetOn = sheet.enabled, sizeOn = system.sizeOverLifetime.enabled, colourOn = system.colorOverLifetime.enabled;
        MinMaxCurve sizeCurve = system.sizeOverLifetime.size;
        MinMaxGradient colourOverLife = system.colorOverLifetime.color;
        var whole = new Vector4(0f, 0f, 1f, 1f);
        float halfScale = sizeScale * 0.5f;
        for (int i = 0; i < n; i++)
        {
            ref readonly ParticleSystem.Particle p = ref live[i];
            float age = p.Age, r = p.Random01;
            float size = sizeOn ? p.startSize * sizeCurve.Evaluate(age, r) : p.startSize;
            Colors[i] = colourOn ? ParticleSystem.Particle.Tint(p.startColor, colourOverLife.Evaluate(age, r)) : p.startColor;
            Tiles[i] = sheetOn ? sheet.GetTileUV(sheet.GetFrame(age, r)) : whole;
            ParticleSystemRenderer.QuadCorners(p.position, size * halfScale, -p.rotation * Mathf.Deg2Rad, Corners.AsSpan(i * 4, 4));
        }
        Count = n;
    }
}
