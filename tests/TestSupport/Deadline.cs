using System.Diagnostics;

namespace Velstra.TestSupport;

/// <summary>The one way tests wait for work on other threads: a condition looked at until a real-time limit.</summary>
public static class Deadline
{
    /// <summary>
    /// Looks at <paramref name="condition"/> until it holds, running <paramref name="between"/> (a frame, a poll, a
    /// short sleep by default) after each look; false once <paramref name="limit"/> has passed without it.
    /// </summary>
    public static bool WaitUntil(Func<bool> condition, TimeSpan limit, Action? between = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed >= limit) return false;
            if (between is null) Thread.Sleep(1);
            else between();
        }
        return true;
    }
}
