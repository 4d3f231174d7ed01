namespace Engine;

public enum ParticleSystemAnimationType
{
    /// <summary>Frames run through every tile, row after row.</summary>
    WholeSheet = 0,
    /// <summary>Frames run through the tiles of one row.</summary>
    SingleRow = 1,
}
