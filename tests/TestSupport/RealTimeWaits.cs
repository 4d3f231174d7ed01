using Engine;

namespace Velstra.TestSupport;

/// <summary>
/// Waits for work that finishes on other threads (web requests, bundle loads, file reads): bounded by real time, not by the
/// virtual clock, because those threads run in real time.
/// </summary>
public static class RealTimeWaits
{
    /// <summary>Runs frames until the condition holds (checked before each frame); false when the time ran out.</summary>
    public static bool RunUntilReal(this HeadlessPlayer player, Func<bool> condition, double timeoutSeconds = 10) =>
        Deadline.WaitUntil(condition, TimeSpan.FromSeconds(timeoutSeconds), () =>
        {
            player.RunFrame();
            Thread.Sleep(1);
        });
}
