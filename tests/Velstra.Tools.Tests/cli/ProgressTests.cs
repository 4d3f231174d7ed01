/*
 * Runs a job of three steps under `WithProgress` on an in-memory ANSI console, prints one more
 * line and inspects the captured text. The 100 ms job must finish without its title appearing, the
 * 900 ms one must show it, and either way the later line has to end the output.
 */
using Spectre.Console;

namespace Velstra.Tools.Tests.cli;

public class ProgressTests
{
    [Theory]
    [InlineData(100, false)]
    [InlineData(900, true)]
    public void Only_work_still_running_after_the_delay_gets_a_bar_and_it_ends_before_the_next_line(int workMilliseconds, bool shown)
    {
        var output = new StringWriter();
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.Yes,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.Yes,
            Out = new AnsiConsoleOutput(output),
        });
        var context = new ToolContext(console, new StringWriter());
        var steps = 0;

        context.WithProgress("copying things", 3, step =>
        {
            Thread.Sleep(workMilliseconds);
            for (int i = 0; i < 3; i++, steps++) step(1);
        });
        context.Info("next line");

        Assert.Equal(3, steps);
        var text = output.ToString();
        // `Equal` checks both directions, so a title shown for the quick job fails too.
        Assert.Equal(shown, text.Contains("copying things"));
        Assert.EndsWith("next line" + Environment.NewLine, text);
    }
}
