namespace Engine;

public enum ParticleSystemShapeType
{
    /// <summary>From inside a sphere, outwards.</summary>
    Sphere = 0,
    /// <summary>From inside the half sphere of positive z, outwards.</summary>
    Hemisphere = 1,
    /// <summary>From a disc in the xy plane, along z, spreading by the cone's angle.</summary>
    Cone = 4,
    /// <summary>From inside a box, along z.</summary>
    Box = 5,
    /// <summary>From a disc in the xy plane, outwards in that plane (the usual shape of 2D effects).</summary>
    Circle = 10,
}
