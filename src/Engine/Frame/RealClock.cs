using System.Diagnostics;

namespace Engine;

/// <summary>The monotonic system clock.</summary>
public sealed class RealClock : IClock
{
    // Sleep granularity is about a millisecond; the last stretch is spun so frames keep their pace.
    const double SpinSeconds = 0.002;

    readonly Stopwatch _watch = Stopwatch.StartNew();

    public double now => _watch.Elapsed.TotalSeconds;

    public void WaitUntil(double time)
    {
        double remaining = time - now;
        if (remaining > SpinSeconds) Thread.Sleep(TimeSpan.FromSeconds(remaining - SpinSeconds));
        while (now < time) Thread.SpinWait(64);
    }
}
