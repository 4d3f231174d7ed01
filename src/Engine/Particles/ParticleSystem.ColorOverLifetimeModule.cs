namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>Multiplies each particle's start colour over its life.</summary>
    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        public MinMaxGradient color = Color.white;
    }
}
