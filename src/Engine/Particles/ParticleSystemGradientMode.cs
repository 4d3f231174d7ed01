namespace Engine;

public enum ParticleSystemGradientMode
{
    Color = 0,
    Gradient = 1,
    /// <summary>A random mix of the two colours.</summary>
    TwoColors = 2,
}
