namespace Engine;

/// <summary>
/// The engine's pseudo-random numbers (xorshift128): reproducible after <see cref="InitState"/>. Callable from any thread.
/// </summary>
public static class Random
{
    static readonly object s_lock = new();
    static uint s_x, s_y, s_z, s_w;

    static Random() => InitState(Environment.TickCount ^ Environment.ProcessId);

    /// <summary>Restarts the sequence from <paramref name="seed"/>: the same seed gives the same numbers.</summary>
    public static void InitState(int seed)
    {
        lock (s_lock)
        {
            s_x = (uint)seed;
            s_y = s_x * 1812433253u + 1;
            s_z = s_y * 1812433253u + 1;
            s_w = s_z * 1812433253u + 1;
        }
    }

    /// <summary>A number from 0 to 1, both included.</summary>
    public static float value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>An int from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; min when max is not greater.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (uint)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + Next() % span);
    }

    /// <summary>A float from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>, both included.</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * value;

    static uint Next()
    {
        lock (s_lock)
        {
            var t = s_x ^ (s_x << 11);
            s_x = s_y;
            s_y = s_z;
            s_z = s_w;
            s_w = s_w ^ (s_w >> 19) ^ t ^ (t >> 8);
            return s_w;
        }
    }
}
