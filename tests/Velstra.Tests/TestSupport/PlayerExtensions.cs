using Engine;

namespace Velstra.Tests.TestSupport;

public static class PlayerExtensions
{
    /// <summary>
    /// Runs frames until the condition holds, for work that finishes on another thread (web requests):
    /// bounded by real time, not by the virtual clock.
    /// </summary>
    public static bool RunUntilReal(this HeadlessPlayer player, Func<bool> condition, double timeoutSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow >= deadline) return false;
            player.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }
}
