using System.Diagnostics;

namespace Velstra.Benchmarks;

/// <summary>The demo's executables as the boot benchmarks start them: built beside the benchmarks, read line by line.</summary>
internal static class DemoProcesses
{
    /// <summary>Starts <paramref name="assembly"/>: a path, or a file name built beside the benchmarks.</summary>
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

    /// <summary>Builds the demo (1.1 package, 1.2 CDN) into <paramref name="output"/> with the tools built beside the benchmarks.</summary>
    public static void BuildDemo(string output)
    {
        var build = new ProcessStartInfo("bash") { ArgumentList = { Path.Combine(RepositoryRoot(), "samples/demo/build.sh"), output } };
        build.Environment["VELSTRA_TOOLS"] = Path.Combine(AppContext.BaseDirectory, "Velstra.Tools.dll");
        RunToEnd(build);
    }

    /// <summary>
    /// The client published ReadyToRun for this machine into <paramref name="folder"/>, as the play script runs it
    /// (and as <c>dist</c> ships it, self-contained); returns the path of its assembly.
    /// </summary>
    public static string PublishClient(string folder)
    {
        var publish = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                "publish", Path.Combine(RepositoryRoot(), "src/Velstra.Client"), "-c", "Release", "--use-current-runtime", "--self-contained", "false",
                "-p:PublishReadyToRun=true", "--artifacts-path", Path.Combine(folder, "artifacts"), "-o", Path.Combine(folder, "client"), "-v", "q", "-nologo",
            },
        };
        RunToEnd(publish);
        return Path.Combine(folder, "client", "Velstra.Client.dll");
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
