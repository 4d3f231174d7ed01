namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>How many particles are born: a rate per second over the run, and bursts.</summary>
    [Serializable]
    public sealed class EmissionModule
    {
        public bool enabled = true;

        /// <summary>Particles per second, over the run's normalised time.</summary>
        public MinMaxCurve rateOverTime = 10f;

        public Burst[] bursts = [];

        public int burstCount => bursts.Length;

        public void SetBursts(Burst[] value) => bursts = (Burst[])(value ?? []).Clone();
    }
}
