namespace Engine;

/// <summary>What a draw does to the stencil value of the pixels it passes (numbered as GPU APIs commonly do).</summary>
public enum StencilOp
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
    IncrementWrap = 6,
    DecrementWrap = 7,
}
