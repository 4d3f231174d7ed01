using System.Text.RegularExpressions;

namespace Velstra.EndToEnd.Tests;

/// <summary>The demo's 1.1 package updating itself to 1.2 from the development CDN, with the real executables.</summary>
public sealed class DemoHotUpdateTests : IClassFixture<DemoBuild>, IDisposable
{
    static readonly TimeSpan s_limit = TimeSpan.FromSeconds(120);

    readonly DemoBuild _demo;
    readonly TempFolder _phone = new();

    public DemoHotUpdateTests(DemoBuild demo) => _demo = demo;

    public void Dispose() => _phone.Dispose();

    string DataPath => _phone.Combine("velstra") + "/";

    BackgroundProcess ServeCdn(params string[] faults)
    {
        var server = BackgroundProcess.StartBuilt("Velstra.Tools.dll", ["serve-cdn", _demo.Cdn, "--port", "0", .. faults]);
        return server;
    }

    static string BaseUrl(BackgroundProcess server) =>
        Regex.Match(server.WaitForLine(line => line.Contains("serving"), TimeSpan.FromSeconds(30)), @"http://127\.0\.0\.1:\d+/").Value;

    ChildProcess.Result Boot(string cdn, int frames) => ChildProcess.RunBuilt("Velstra.Client.dll",
        ["--headless", "--frames", frames.ToString(), "--platform", "android", "--package", _demo.Apk, "--persistent", _phone.Path, "--cdn", cdn], s_limit);

    [Fact]
    public void A_first_run_on_a_flaky_cdn_installs_updates_and_starts_1_2_and_a_second_run_only_checks_the_version()
    {
        using var server = ServeCdn("--error-rate", "0.2", "--truncate-after", "6000", "--seed", "7");
        var cdn = BaseUrl(server);

        var first = Boot(cdn, 900);
        Assert.True(first.ExitCode == 0, first.Output + first.Errors);
        Assert.Contains("extracting the package's content", first.Output);
        Assert.Contains("[demo] Main.lua 1.2 is running", first.Output);
        Assert.Equal((1, 2), LocalVersion());
        AssertEveryFileMatchesTheCdnList();

        int before = server.Lines.Count;
        var second = Boot(cdn, 120);
        Assert.True(second.ExitCode == 0, second.Output + second.Errors);
        Assert.DoesNotContain("extracting the package's content", second.Output);
        Assert.Contains("[demo] Main.lua 1.2 is running", second.Output);
        var requests = server.Lines.Skip(before).Where(line => line.Contains(" GET ")).Select(line => line.Split(' ')[2]).ToList();
        Assert.NotEmpty(requests);
        Assert.All(requests, target => Assert.Matches(@"^/(version_config\?|android/version\.json\?)", target));
    }

    (int, int) LocalVersion()
    {
        var version = VersionFile.Read(DataPath + AppConst.VersionFileName);
        return (version.version_big, version.version_small);
    }

    void AssertEveryFileMatchesTheCdnList()
    {
        var list = FileList.ReadFile(Path.Combine(_demo.Cdn, "android", AppConst.UpdatefilelistName));
        Assert.NotEmpty(list);
        foreach (var entry in list.Values)
            Assert.True(File.Exists(DataPath + entry._abName) && Util.md5file(DataPath + entry._abName) == entry._md5, entry._abName);
    }
}
