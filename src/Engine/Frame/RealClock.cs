using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The monotonic system clock.</summary>
public sealed class RealClock : IClock
{
    // The kernel's sleep wakes a few tens of microseconds late; only that last stretch is spun.
    const double SpinSeconds = 0.0002;
    // Linux lets a sleep end up to the thread's timer slack (50 us by default) late, to batch wake-ups; a frame
    // pacer wants its wake-up on time, and one a frame batches nothing.
    const int SetTimerSlack = 29;
    const ulong TimerSlackNanoseconds = 1000;

    readonly Stopwatch _watch = Stopwatch.StartNew();
    // the thread whose timer slack was lowered: slack belongs to a thread, and the clock waits on the one it runs on
    int _slackThread = -1;

    public double now => _watch.Elapsed.TotalSeconds;

    public void WaitUntil(double time)
    {
        double remaining = time - now;
        if (remaining > SpinSeconds)
        {
            LowerTimerSlack();
            Sleep(remaining - SpinSeconds);
        }
        while (now < time) Thread.SpinWait(16);
    }

    void LowerTimerSlack()
    {
        int thread = Environment.CurrentManagedThreadId;
        if (thread == _slackThread) return;
        _slackThread = thread;
        // a kernel that refuses keeps its default slack, which the spin covers
        if (OperatingSystem.IsLinux()) prctl(SetTimerSlack, TimerSlackNanoseconds, 0, 0, 0);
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

    [DllImport("libc", EntryPoint = "prctl")]
    static extern int prctl(int option, ulong value, ulong unused2, ulong unused3, ulong unused4);
}
