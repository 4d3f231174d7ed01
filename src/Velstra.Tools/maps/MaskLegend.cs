namespace Velstra.Tools;

/// <summary>The colours of a mask picture and the masks they name (docs/maps.md shows the same table).</summary>
internal static class MaskLegend
{
    const uint Walkable = 1;

    static readonly Dictionary<uint, uint> s_masks = new()
    {
        [0x000000] = 0,
        [0xFFFFFF] = Walkable,
        [0x0000FF] = Walkable | Bit(MaskType.MASK_WATER),
        [0x808080] = Walkable | Bit(MaskType.MASK_SHADE),
        [0x00FF00] = Walkable | Bit(MaskType.MASK_BORN),
        [0x00FFFF] = Walkable | Bit(MaskType.MASK_REBORN),
        [0xFFFF00] = Walkable | Bit(MaskType.MASK_JUMP),
        [0x000080] = Walkable | Bit(MaskType.MASK_DEEP_WATER),
        [0xFF00FF] = Walkable | Bit(MaskType.MASK_SAFE),
        [0xFF0000] = Walkable | Bit(MaskType.MASK_HUNT),
        [0xFF8000] = Walkable | Bit(MaskType.MASK_PATH_NOT),
    };

    /// <summary>The mask of an opaque RGB colour (0xRRGGBB), or null for a colour the legend does not name.</summary>
    public static uint? MaskOf(uint rgb) => s_masks.TryGetValue(rgb, out var mask) ? mask : null;

    static uint Bit(MaskType type) => 1u << ((int)type - 1);
}
