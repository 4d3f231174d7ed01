namespace Velstra;

public sealed partial class AStar
{
    /// <summary>Directions from the bits left = 1 (column − 1), right = 2 (column + 1), top = 4 (row + 1), bottom = 8 (row − 1).</summary>
    [Flags]
    public enum DirType
    {
        Left = 1,
        Right = 2,
        Top = 4,
        Top_Left = Top | Left,
        Top_Right = Top | Right,
        Bottom = 8,
        Bottom_Left = Bottom | Left,
        Bottom_Right = Bottom | Right,
    }
}
