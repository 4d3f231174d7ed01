/*
 * Builds a tiny game from sources written to a temporary folder, packs it with the release tools,
 * and boots the result headless. The constructor does the building, and xUnit creates the class
 * anew for each theory case, so the desktop and the android case both start from a fresh package.
 * Tool and Executable share the process start; Tool also fails on a non-zero exit code, so a
 * broken build stops before the boot.
 */
namespace Velstra.EndToEnd.Tests;

/// <summary>
/// A game team's whole path with the real executables: sources through the release tools into a package, then
/// the client booting that package as a player would start it.
/// </summary>
public sealed class ReleasedPackageBootTests : IDisposable
{
    static readonly TimeSpan s_limit = TimeSpan.FromSeconds(90);

    readonly TempFolder _scratch = new();

    public ReleasedPackageBootTests()
    {
        _scratch.File("src/asset/preload_prefab/UpdateView.prefab",
            """{"version":1,"root":{"id":1,"name":"UpdateView","components":[{"id":2,"type":"Transform"}]}}""");
        _scratch.File("src/asset/common/readme.txt", "hello");
        _scratch.File("lua/Main.lua", "print('main')");
        _scratch.File("lua/logic/Hello.lua", "return {}");
        _scratch.File("config.json", """{"isUpdate":false}""");

        // The order matters: bundles and scripts both write into "content", which package then
        // reads. That last call makes both forms the theory boots, the "pkg" folder and
        // "game.apk".
        Tool("bundles", _scratch.Combine("src"), "--out", _scratch.Combine("content"));
        Tool("scripts", _scratch.Combine("lua"), "--out", _scratch.Combine("content"));
        Tool("package", _scratch.Combine("content"), "--out", _scratch.Combine("pkg"), "--config", _scratch.Combine("config.json"),
            "--version", "1.1", "--apk", _scratch.Combine("game.apk"));
    }

    public void Dispose() => _scratch.Dispose();

    [Theory]
    [InlineData("desktop", "pkg", "LinuxPlayer")]
    [InlineData("android", "game.apk", "Android")]
    public void The_client_boots_a_released_package_up_to_its_configuration(string platform, string package, string reported)
    {
        // The package is a folder for desktop and a single file for android. Thirty frames are the
        // whole run, and the closing line checked below repeats that number.
        var run = Executable("Velstra.Client.dll", "--headless", "--frames", "30", "--platform", platform,
            "--package", _scratch.Combine(package), "--persistent", _scratch.Combine("persistent", platform));

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("[core][manager] create AliyunOssManager as \"Oss\"", run.Output);
        Assert.Contains("init app config", run.Output);
        Assert.Contains($"Velstra client ({reported}) stopped after 30 frames", run.Output);
        Assert.DoesNotContain("Error:", run.Output + run.Errors);
    }

    void Tool(params string[] args)
    {
        var run = Executable("Velstra.Tools.dll", args);
        Assert.True(run.ExitCode == 0, $"tools {args[0]}: {run.Output}{run.Errors}");
    }

    static ChildProcess.Result Executable(string assembly, params string[] args) => ChildProcess.RunBuilt(assembly, args, s_limit);
}
