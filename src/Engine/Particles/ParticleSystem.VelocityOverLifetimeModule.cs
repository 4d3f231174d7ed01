namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>A velocity added over each particle's life (normalised age 0..1).</summary>
    [Serializable]
    public sealed class VelocityOverLifetimeModule
    {
        public bool enabled;
        public MinMaxCurve x = 0f;
        public MinMaxCurve y = 0f;
        public MinMaxCurve z = 0f;
        public ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.Local;
    }
}
