using System.Diagnostics;

namespace Velstra.Client.Tests;

/// <summary>Runs the built client as its own process (the way players and scripts start it) with a bounded wait.</summary>
public static class ClientProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(params string[] args) => RunWithDisplay(Environment.GetEnvironmentVariable("DISPLAY"), args);

    /// <summary>Runs the client with DISPLAY set to <paramref name="display"/> (null: no display at all).</summary>
    public static Result RunWithDisplay(string? display, params string[] args)
    {
        var client = Path.Combine(AppContext.BaseDirectory, "Velstra.Client.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        start.ArgumentList.Add(client);
        foreach (var a in args) start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the client did not exit within 60 s: {string.Join(' ', args)}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}
