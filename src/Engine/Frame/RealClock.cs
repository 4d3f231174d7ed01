using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The monotonic system clock.</summary>
public sealed class RealClock : IClock
{
    // The kernel's sleep wakes a few tens of microseconds late; only that last stretch is spun.
    const double SpinSeconds = 0.0002;

    readonly Stopwatch _watch = Stopwatch.StartNew();

    public double now => _watch.Elapsed.TotalSeconds;

    public void WaitUntil(double time)
    {
        double remaining = time - now;
        if (remaining > SpinSeconds) Sleep(remaining - SpinSeconds);
        while (now < time) Thread.SpinWait(16);
    }

    // Thread.Sleep counts whole milliseconds, which would leave up to a millisecond to spin
    static void Sleep(double seconds)
    {
        if (!OperatingSystem.IsLinux())
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return;
        }
        long nanoseconds = (long)(seconds * 1e9);
        var request = new Timespec { seconds = nanoseconds / 1_000_000_000, nanoseconds = nanoseconds % 1_000_000_000 };
        nanosleep(ref request, IntPtr.Zero);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long seconds;
        public long nanoseconds;
    }

    // an interrupted sleep returns early; the spin that follows covers it
    [DllImport("libc", EntryPoint = "nanosleep")]
    static extern int nanosleep(ref Timespec request, IntPtr remaining);
}
