/*
 * Runs the tool with an unknown command or option and expects exit code 2 and a single error line
 * naming the last argument.
 */
namespace Velstra.Tools.Tests.cli;

public class ToolsCliTests
{
    [Theory]
    [InlineData("frobnicate")]
    [InlineData("bundles", "src", "--bogus")]
    public void An_unknown_command_or_argument_is_one_error_line_with_exit_code_2(params string[] args)
    {
        var run = ToolRun.Of(args);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Error.Trim().Split('\n'));
        Assert.Contains($"unknown command or argument '{args[^1]}'", line);
    }
}
