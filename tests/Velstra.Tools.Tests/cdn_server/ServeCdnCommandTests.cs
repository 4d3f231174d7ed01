/*
 * Checks the "serve-cdn" command from the outside. Bad arguments go through ToolRun.Of and must
 * come back with exit code 2 and a message. Serving does not end by itself, so the other tests
 * start the tool as a child process, read its first output line to know that it is up, and kill it
 * in a finally block if it is still running.
 */
using System.Diagnostics;

namespace Velstra.Tools.Tests.cdn_server;

public class ServeCdnCommandTests
{
    /// <summary>
    /// Attribute arguments must be constants, so "{root}" stands for the temporary folder until the
    /// test runs. NaN has its own row because every ordered comparison with it is false, so a check
    /// for "below 0 or above 1" would let it through.
    /// </summary>
    [Theory]
    [InlineData("{root}missing", "--port", "0", "does not exist")]
    [InlineData("{root}", "--port", "70000", "is not a port number")]
    [InlineData("{root}", "--port", "abc", "abc")]
    [InlineData("{root}", "--error-rate", "lots", "lots")]
    [InlineData("{root}", "--error-rate", "1.5", "is not between 0 and 1")]
    [InlineData("{root}", "--error-rate", "NaN", "is not between 0 and 1")]
    [InlineData("{root}", "--error-rate", "-0.1", "is not between 0 and 1")]
    [InlineData("{root}", "--error-status", "200", "is not an HTTP error status")]
    [InlineData("{root}", "--error-status", "600", "is not an HTTP error status")]
    [InlineData("{root}", "--rate", "-5", "--rate -5 is negative")]
    [InlineData("{root}", "--stall-ms", "-1", "--stall-ms -1 is negative")]
    [InlineData("{root}", "--truncate-after", "-2", "--truncate-after -2 is negative")]
    [InlineData("{root}", "--stale-from", "{root}none", "--stale-from folder")]
    public void Bad_input_is_one_clear_error_with_exit_code_2(string folder, string option, string value, string message)
    {
        using var scratch = new TempFolder();

        var run = ToolRun.Of("serve-cdn", folder.Replace("{root}", scratch.Root), option, value.Replace("{root}", scratch.Root));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Error);
    }

    [Fact]
    public async Task The_command_serves_until_the_process_is_told_to_stop()
    {
        using var scratch = new TempFolder();
        scratch.File("cdn/android/version.json", "{}");
        var start = new ProcessStartInfo(DotnetHost.Path) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { typeof(ToolsCli).Assembly.Location, "serve-cdn", scratch.Root + "cdn", "--port", "0" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            // The banner is the only place that tells the port, since port 0 leaves the choice to
            // the system. The wait is bounded so that a silent process fails the test.
            var banner = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            var url = System.Text.RegularExpressions.Regex.Match(banner!, @"http://127\.0\.0\.1:\d+/").Value;

            var fetched = Curl.Run(url + "android/version.json");

            Assert.Equal("{}", fetched.Output);
            // Process.Kill would send SIGKILL on Unix, which a process cannot handle; SIGTERM
            // tests that the command stops when asked.
            Process.Start("kill", ["-TERM", process.Id.ToString()])!.WaitForExit();
            Assert.True(process.WaitForExit(10_000), "serve-cdn kept running after SIGTERM");
        }
        finally
        {
            // Reached with a live process only when a step above failed.
            if (!process.HasExited)
                process.Kill();
        }
    }

    [Fact]
    public async Task A_folder_without_a_cdn_layout_is_served_with_a_warning()
    {
        using var scratch = new TempFolder();
        // The folder exists and is not empty, so the warning is about its layout and not about a
        // missing folder.
        scratch.File("cdn/readme.txt", "not a CDN");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { typeof(ToolsCli).Assembly.Location, "serve-cdn", scratch.Root + "cdn", "--port", "0" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            var warning = await process.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.StartsWith("warning: ", warning);
            Assert.Contains("holds no CDN layout", warning);
            // The banner must still follow on standard output: the warning does not stop the
            // server.
            Assert.Contains("serving", await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)));
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }
}
