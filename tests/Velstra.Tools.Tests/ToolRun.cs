/*
 * Runs the tools' command line inside the test process and returns its exit code and text. Each
 * call has its own writers, so runs do not mix their output, and colours, ANSI codes and prompts
 * are off so that asserts can match plain text.
 */
using Spectre.Console;

namespace Velstra.Tools.Tests;

/// <summary>One run of the tools' command line with its output and errors captured.</summary>
internal sealed record ToolRun(int ExitCode, string Output, string Error)
{
    public static ToolRun Of(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(output),
        });
        var code = ToolsCli.Run(args, console, error);
        return new ToolRun(code, output.ToString(), error.ToString());
    }
}
