namespace Engine;

public enum ParticleSystemScalingMode
{
    /// <summary>Scaled by the whole hierarchy's scale.</summary>
    Hierarchy = 0,
    /// <summary>Scaled by the object's own scale only.</summary>
    Local = 1,
    /// <summary>Only the emission shape is scaled; particle sizes are not.</summary>
    Shape = 2,
}
