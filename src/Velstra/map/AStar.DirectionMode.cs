namespace Velstra;

public sealed partial class AStar
{
    // The direction mode as a type, so that the search is compiled once per mode with its heuristic and neighbour
    // layout as constants.
    interface IDirectionMode
    {
        static abstract bool Diagonal { get; }

        /// <summary>Length of the direction list, whose position i and Count − 1 − i are opposite directions.</summary>
        static abstract int Count { get; }

        /// <summary>The heuristic for a cell this far from the goal.</summary>
        static abstract int Distance(int dx, int dy);
    }

    readonly struct EightDirections : IDirectionMode
    {
        public static bool Diagonal => true;

        public static int Count => 8;

        // 5 × max + 2 × min, as 2 × (a + b) + 3 × max, with the max taken without a branch.
        public static int Distance(int dx, int dy)
        {
            int ax = Magnitude(dx), ay = Magnitude(dy), d = ax - ay;
            return 2 * (ax + ay) + 3 * (ax - (d & (d >> 31)));
        }
    }

    readonly struct FourDirections : IDirectionMode
    {
        public static bool Diagonal => false;

        public static int Count => 4;

        public static int Distance(int dx, int dy) => 5 * (Magnitude(dx) + Magnitude(dy));
    }

    // |v| without Math.Abs's overflow check, for differences of coordinates.
    static int Magnitude(int v) => (v ^ (v >> 31)) - (v >> 31);
}
