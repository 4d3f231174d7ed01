/*
 * Takes the lock on one dist cache folder twice and checks that the second caller reports its
 * wait, stays blocked and gets the lock once the first holder disposes its own.
 */
using Spectre.Console;

namespace Velstra.Tools.Tests.dist;

public sealed class DistCacheLockTests
{
    [Fact]
    public async Task A_second_publish_into_one_cache_waits_until_the_first_lets_go()
    {
        using var folder = new TempFolder();
        var artifacts = folder.Combine("velstra-dist", "client", "linux-x64");
        var output = new StringWriter();
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Interactive = InteractionSupport.No, Out = new AnsiConsoleOutput(output) });
        var context = new ToolContext(console, new StringWriter());

        var first = DistBuilder.LockCache(artifacts, context);
        // Runs on a pool thread because `LockCache` blocks its caller while the lock is held.
        var second = Task.Run(() => DistBuilder.LockCache(artifacts, context));
        Assert.True(Deadline.WaitUntil(() => output.ToString().Contains("waiting for another dist of this client"), TimeSpan.FromSeconds(10)), output.ToString());
        Assert.False(second.IsCompleted);

        first.Dispose();
        using var taken = await second.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
