using System.Diagnostics;

namespace Velstra.Benchmarks;

/// <summary>The demo's executables as the boot benchmarks start them: built beside the benchmarks, read line by line.</summary>
internal static class DemoProcesses
{
    public static ProcessStartInfo Dotnet(string assembly, string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Starts the process, reads its output until <paramref name="line"/> arrives, then ends it.</summary>
    public static void RunUntilLine(ProcessStartInfo start, string line)
    {
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        try
        {
            while (process.StandardOutput.ReadLine() is { } output)
                if (output.Contains(line, StringComparison.Ordinal)) return;
            throw new InvalidOperationException($"{start.ArgumentList[0]} ended without printing \"{line}\"");
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    public static void RunToEnd(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{start.FileName} {string.Join(' ', start.ArgumentList)} failed:\n{output.Result}{errors.Result}");
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "samples", "demo", "build.sh"))) return dir.FullName;
        throw new DirectoryNotFoundException("samples/demo/build.sh above " + AppContext.BaseDirectory);
    }
}
