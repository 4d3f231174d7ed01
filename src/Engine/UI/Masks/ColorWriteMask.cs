namespace Engine;

/// <summary>Colour channels a draw writes.</summary>
[Flags]
public enum ColorWriteMask
{
    Alpha = 1,
    Blue = 2,
    Green = 4,
    Red = 8,
    All = 15,
}
