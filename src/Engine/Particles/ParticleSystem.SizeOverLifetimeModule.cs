namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>Multiplies each particle's start size over its life.</summary>
    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        public MinMaxCurve size = 1f;
    }
}
