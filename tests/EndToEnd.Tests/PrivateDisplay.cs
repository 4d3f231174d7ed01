using System.Diagnostics;

namespace Velstra.EndToEnd.Tests;

/// <summary>
/// An X display of the test's own (Xvfb, 1280 x 720): other tests' windows open on the shared display at the same
/// place and would take the clicks this test injects.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    readonly Process _server;

    public PrivateDisplay()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync();
        Assert.True(number.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(number.Result, out _), "Xvfb did not start");
        Name = ":" + number.Result;
    }

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Name { get; }

    /// <summary>A left click at a point of the display, pressed and released at once (xdotool's own click).</summary>
    public void Click(int x, int y) => Xdotool("mousemove", $"{x}", $"{y}", "click", "1");

    /// <summary>A key stroke, such as "Escape", pressed and released at once.</summary>
    public void Key(string key) => Xdotool("key", key);

    void Xdotool(params string[] args)
    {
        var run = ChildProcess.Run("xdotool", args, TimeSpan.FromSeconds(10), environment => environment["DISPLAY"] = Name);
        Assert.True(run.ExitCode == 0, "xdotool: " + run.Errors);
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }
}
