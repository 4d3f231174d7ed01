namespace Velstra;

/// <summary>
/// Bits of a cell's mask: type k (1 … 10) is bit k − 1; <see cref="MASK_MASK"/> stands for the whole value 0 (not
/// walkable). The path finder reads only the jump and avoid bits; the others travel through for the scripts.
/// </summary>
public enum MaskType
{
    MASK_MASK = 0,
    MASK_CLEAN = 1,
    MASK_WATER = 2,
    MASK_SHADE = 3,
    MASK_BORN = 4,
    MASK_REBORN = 5,
    MASK_JUMP = 6,
    MASK_DEEP_WATER = 7,
    MASK_SAFE = 8,
    MASK_HUNT = 9,
    MASK_PATH_NOT = 10,
}
