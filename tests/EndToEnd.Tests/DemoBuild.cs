using System.Text.RegularExpressions;

namespace Velstra.EndToEnd.Tests;

/// <summary>The demo game built once with its own build script and the release tools beside the tests.</summary>
public sealed class DemoBuild : IDisposable
{
    readonly TempFolder _folder = new();

    public DemoBuild()
    {
        var script = Path.Combine(RepositoryRoot(), "samples", "demo", "build.sh");
        var run = ChildProcess.Run("bash", [script, _folder.Path], TimeSpan.FromMinutes(3),
            environment => environment["VELSTRA_TOOLS"] = Path.Combine(AppContext.BaseDirectory, "Velstra.Tools.dll"));
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
    }

    public string Apk => _folder.Combine("1.1", "demo.apk");

    public string DesktopPackage => _folder.Combine("1.1", "demo");

    public string Cdn => _folder.Combine("cdn");

    /// <summary>The development key that signs the CDN and that the package trusts.</summary>
    public string SigningKey => _folder.Combine("keys", "release.key");

    public void Dispose() => _folder.Dispose();

    /// <summary>The development CDN (serve-cdn) serving the 1.2 folder on a free port, with the given fault switches.</summary>
    public BackgroundProcess ServeCdn(params string[] faults) =>
        BackgroundProcess.StartBuilt("Velstra.Tools.dll", ["serve-cdn", Cdn, "--port", "0", .. faults]);

    /// <summary>The 1.1 Android package booted headless for <paramref name="frames"/> frames on a phone whose data is in <paramref name="persistent"/>.</summary>
    public ChildProcess.Result BootApk(string persistent, string cdn, int frames) => ChildProcess.RunBuilt("Velstra.Client.dll",
        ["--headless", "--frames", frames.ToString(), "--platform", "android", "--package", Apk, "--persistent", persistent, "--cdn", cdn],
        TimeSpan.FromSeconds(120));

    /// <summary>Runs the release tools; the test fails when they do.</summary>
    public static void Tools(params string[] args)
    {
        var run = ChildProcess.RunBuilt("Velstra.Tools.dll", args, TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
    }

    /// <summary>The base URL a serve-cdn process announces once it listens.</summary>
    public static string BaseUrl(BackgroundProcess server) =>
        Regex.Match(server.WaitForLine(line => line.Contains("serving"), TimeSpan.FromSeconds(30)), @"http://127\.0\.0\.1:\d+/").Value;

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "samples", "demo", "build.sh"))) return dir.FullName;
        throw new DirectoryNotFoundException("samples/demo/build.sh above " + AppContext.BaseDirectory);
    }
}
