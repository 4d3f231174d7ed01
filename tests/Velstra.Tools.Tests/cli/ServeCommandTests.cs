/*
 * Runs each serve command through `ToolRun` with one bad option and expects exit code 2 and a
 * message that names the option. Each row holds the command, the option, its value and the
 * expected text; the test adds the arguments that the rows share.
 */
namespace Velstra.Tools.Tests.cli;

/// <summary>What the serve-* commands share: each is refused a bad address or setting before it listens.</summary>
public sealed class ServeCommandTests
{
    [Theory]
    [InlineData("serve-analytics", "--host", "example.com", "--host example.com is not an IP address")]
    [InlineData("serve-voice", "--host", "300.1.1.1", "--host 300.1.1.1 is not an IP address")]
    [InlineData("serve-game", "--host", "localhost", "--host localhost is not an IP address")]
    [InlineData("serve-cdn {root}", "--host", "::zz", "--host ::zz is not an IP address")]
    [InlineData("serve-analytics", "--bucket", "events", "--bucket needs --archive-s3")]
    [InlineData("serve-analytics", "--archive-s3", "http://127.0.0.1:1", "--archive-s3 needs --bucket")]
    [InlineData("serve-analytics", "--dedup-window", "0", "--dedup-window 0 must be at least 1")]
    [InlineData("serve-analytics", "--max-file-mb", "0", "--max-file-mb 0 must be at least 1")]
    [InlineData("serve-game", "--login-timeout", "0", "--login-timeout must be more than 0")]
    [InlineData("serve-voice", "--max-connections", "0", "--max-connections must be at least 1")]
    public void Bad_input_is_one_clear_error_with_exit_code_2(string command, string option, string value, string message)
    {
        using var scratch = new TempFolder();
        // The placeholder is filled in before the split, so `serve-cdn {root}` becomes the command
        // and its folder. Port 0 asks the system for a free port, so no row depends on a fixed
        // one.
        var args = command.Replace("{root}", scratch.Root).Split(' ').Concat([option, value, "--port", "0"]);
        if (command == "serve-analytics") args = args.Concat(["--out", scratch.Combine("events.jsonl")]);

        var run = ToolRun.Of([.. args]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Error);
    }
}
