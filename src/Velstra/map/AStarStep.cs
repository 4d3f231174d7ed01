namespace Velstra;

/// <summary>One direction of the path finder's list: its offset between ids of the bordered grid, its cost and its step.</summary>
internal readonly record struct AStarStep(int Offset, int Cost, int Dx, int Dy);
