namespace Engine;

public enum ParticleSystemCurveMode
{
    Constant = 0,
    /// <summary>The curve over the system's time (start values) or a particle's life (over-lifetime values), times the multiplier.</summary>
    Curve = 1,
    /// <summary>A random value between the two constants.</summary>
    TwoConstants = 3,
}
