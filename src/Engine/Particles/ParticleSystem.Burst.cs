namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary><see cref="count"/> particles at once at <see cref="time"/> into each run, repeated <see cref="cycleCount"/> times.</summary>
    [Serializable]
    public struct Burst
    {
        public float time;
        public int count;

        /// <summary>How many times per run; 0 repeats for the whole run.</summary>
        public int cycleCount;

        public float repeatInterval;

        /// <summary>Chance 0..1 that a cycle emits.</summary>
        public float probability;

        public Burst(float time, int count) : this(time, count, 1, 0.01f) { }

        public Burst(float time, int count, int cycleCount, float repeatInterval)
        {
            this.time = time;
            this.count = count;
            this.cycleCount = cycleCount;
            this.repeatInterval = repeatInterval;
            probability = 1f;
        }
    }
}
