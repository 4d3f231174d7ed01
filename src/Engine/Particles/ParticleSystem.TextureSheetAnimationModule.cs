namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// Shows each particle as a tile of its texture, tiles x by y, the bottom-left tile first (texture rows run
    /// bottom up), changing over its life by <see cref="frameOverTime"/>.
    /// </summary>
    [Serializable]
    public sealed class TextureSheetAnimationModule
    {
        public bool enabled;
        public int numTilesX = 1;
        public int numTilesY = 1;
        public ParticleSystemAnimationType animation = ParticleSystemAnimationType.WholeSheet;

        /// <summary>The row of <see cref="ParticleSystemAnimationType.SingleRow"/> animation.</summary>
        public int rowIndex;

        /// <summary>Progress 0..1 through the frames over the particle's life.</summary>
        public MinMaxCurve frameOverTime = new(1f, AnimationCurve.Linear(0f, 0f, 1f, 1f));

        /// <summary>Runs through the frames per life.</summary>
        public int cycleCount = 1;

        /// <summary>Tiles across (at least 1).</summary>
        public int tilesX => Math.Max(1, numTilesX);

        /// <summary>Tiles up (at least 1).</summary>
        public int tilesY => Math.Max(1, numTilesY);

        /// <summary>The frame a particle shows at normalised age <paramref name="age"/>.</summary>
        public int GetFrame(float age, float random)
        {
            int frames = tilesX * tilesY;
            float progress = frameOverTime.Evaluate(age, random) * Math.Max(1, cycleCount);
            progress -= MathF.Floor(progress);
            int frame = animation == ParticleSystemAnimationType.SingleRow
                ? (int)(progress * tilesX) + Math.Clamp(rowIndex, 0, tilesY - 1) * tilesX
                : (int)(progress * frames);
            return frame % frames;
        }

        /// <summary>The tile of <paramref name="frame"/> as (x min, y min, x max, y max) in texture coordinates.</summary>
        public Vector4 GetTileUV(int frame)
        {
            float w = 1f / tilesX, h = 1f / tilesY;
            float x = frame % tilesX * w, y = frame / tilesX * h;
            return new Vector4(x, y, x + w, y + h);
        }
    }
}
