namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>One live particle, as <see cref="GetParticles(Particle[])"/> copies it out.</summary>
    public struct Particle
    {
        /// <summary>In the system's space (local to its object, or world).</summary>
        public Vector3 position;

        public Vector3 velocity;
        public float startLifetime;
        public float remainingLifetime;
        public float startSize;

        /// <summary>Degrees about the view axis.</summary>
        public float rotation;

        public Color32 startColor;

        /// <summary>Fixed at birth: picks the particle's random values in two-constant settings.</summary>
        public uint randomSeed;

        /// <summary>0 at birth, 1 at death.</summary>
        internal readonly float Age => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;

        internal readonly float Random01 => (randomSeed >> 8) * (1f / 16777216f);

        /// <summary>The start size times the size over lifetime.</summary>
        public readonly float GetCurrentSize(ParticleSystem system) =>
            system.sizeOverLifetime.enabled ? startSize * system.sizeOverLifetime.size.Evaluate(Age, Random01) : startSize;

        /// <summary>The start colour times the colour over lifetime.</summary>
        public readonly Color32 GetCurrentColor(ParticleSystem system) =>
            system.colorOverLifetime.enabled ? Tint(startColor, system.colorOverLifetime.color.Evaluate(Age, Random01)) : startColor;

        /// <summary>The tile of the texture sheet it shows now, as (x min, y min, x max, y max).</summary>
        public readonly Vector4 GetCurrentTileUV(ParticleSystem system)
        {
            TextureSheetAnimationModule sheet = system.textureSheetAnimation;
            return sheet.GetTileUV(sheet.GetFrame(Age, Random01));
        }

        /// <summary><paramref name="c"/> with each channel multiplied by that of <paramref name="by"/>, rounded and clamped.</summary>
        internal static Color32 Tint(Color32 c, Color by) =>
            new(Channel(c.r, by.r), Channel(c.g, by.g), Channel(c.b, by.b), Channel(c.a, by.a));

        static byte Channel(byte value, float factor)
        {
            float v = value * factor + 0.5f;
            return v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)v;
        }
    }
}
