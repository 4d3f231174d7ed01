/*
 * Runs the packaged client against a development CDN and checks what ends up in its data folder.
 * One test injects errors and truncated responses, then boots again to see that only version
 * checks are requested; the other cuts runs short during extraction and download and lets a last
 * run finish the work. All boots within a test share one persistent folder, so each continues from
 * the state the previous one left, and both tests end by comparing the local version and file
 * hashes with the CDN's list.
 */
namespace Velstra.EndToEnd.Tests;

/// <summary>The demo's 1.1 package updating itself to 1.2 from the development CDN, with the real executables.</summary>
public sealed class DemoHotUpdateTests : IClassFixture<DemoBuild>, IDisposable
{
    static readonly TimeSpan s_limit = TimeSpan.FromSeconds(120);

    readonly DemoBuild _demo;
    readonly TempFolder _phone = new();

    public DemoHotUpdateTests(DemoBuild demo) => _demo = demo;

    public void Dispose() => _phone.Dispose();

    /// <summary>
    /// The trailing slash matters: file names are appended to this path by plain concatenation.
    /// </summary>
    string DataPath => _phone.Combine("velstra") + "/";

    ChildProcess.Result Boot(string cdn, int frames) => _demo.BootApk(_phone.Path, cdn, frames);

    [Fact]
    public void A_first_run_on_a_flaky_cdn_installs_updates_and_starts_1_2_and_a_second_run_only_checks_the_version()
    {
        using var server = _demo.ServeCdn("--error-rate", "0.2", "--truncate-after", "6000", "--seed", "7");
        var cdn = DemoBuild.BaseUrl(server);

        var first = Boot(cdn, 900);
        Assert.True(first.ExitCode == 0, first.Output + first.Errors);
        Assert.Contains("extracting the package's content", first.Output);
        Assert.Contains("[demo] Main.lua 1.2 is running", first.Output);
        Assert.Equal((1, 2), LocalVersion());
        AssertEveryFileMatchesTheCdnList();

        // Remembers how many lines the server had logged, so that only requests of the second boot
        // are examined below.
        int before = server.Lines.Count;
        var second = Boot(cdn, 120);
        Assert.True(second.ExitCode == 0, second.Output + second.Errors);
        Assert.DoesNotContain("extracting the package's content", second.Output);
        Assert.Contains("[demo] Main.lua 1.2 is running", second.Output);
        // Takes the third space-separated word of each request line as its target, which relies on
        // exactly one word standing before GET.
        var requests = server.Lines.Skip(before).Where(line => line.Contains(" GET ")).Select(line => line.Split(' ')[2]).ToList();
        Assert.NotEmpty(requests);
        // The signed demo also asks for the manifests that vouch for the configuration and the version file.
        Assert.All(requests, target => Assert.Matches(@"^/(version_config(\.manifest(\.sig)?)?\?|android/(version\.json|release_manifest\.json(\.sig)?)\?)", target));
    }

    [Fact]
    public void A_run_killed_while_installing_and_one_killed_while_downloading_are_finished_by_the_next_start()
    {
        string cdn;
        // Only paths under the Lua folder are slowed, which leaves time to end the client while
        // such a download is under way.
        using (var slow = _demo.ServeCdn("--rate", "3000", "--fault-path", "/android/lua/"))
        {
            cdn = DemoBuild.BaseUrl(slow);
            // Killed once the archive list is copied: the archives unpack a few frames later, a frame apart. A kill that
            // came too late (on a busy machine) is tried again on a fresh phone.
            bool cutShort = false;
            for (int attempt = 0; attempt < 10 && !cutShort; attempt++)
            {
                // A run that got past extraction has left its marker behind, so the folder is
                // emptied before the next attempt.
                if (Directory.Exists(DataPath)) Directory.Delete(DataPath, recursive: true);
                using (var installing = StartClient(cdn))
                    Assert.True(WaitFor(() => File.Exists(DataPath + PackFileList.FileName)), string.Join('\n', installing.Lines));
                // Read after the using statement has ended the client, so the marker can no longer
                // appear: its absence means extraction was cut off.
                cutShort = !File.Exists(DataPath + HoUpdManager.ExtractionMarkerFile);
            }
            Assert.True(cutShort, "no run was killed before its extraction ended");
            using (var downloading = StartClient(cdn))
            {
                // The server's log shows that a Lua download began; the client must not have
                // started the scripts by then, or the run would not be cut off mid-update.
                slow.WaitForLine(line => line.Contains(" GET /android/lua/"), s_limit);
                Assert.DoesNotContain(downloading.Lines, line => line.Contains("Main.lua"));
            }
        }
        using var server = _demo.ServeCdn();
        var last = Boot(DemoBuild.BaseUrl(server), 600);

        Assert.True(last.ExitCode == 0, last.Output + last.Errors);
        Assert.Contains("[demo] Main.lua 1.2 is running", last.Output);
        Assert.Equal((1, 2), LocalVersion());
        AssertEveryFileMatchesTheCdnList();
    }

    BackgroundProcess StartClient(string cdn) => BackgroundProcess.StartBuilt("Velstra.Client.dll",
        "--headless", "--platform", "android", "--package", _demo.Apk, "--persistent", _phone.Path, "--cdn", cdn);

    static bool WaitFor(Func<bool> condition) => Deadline.WaitUntil(condition, s_limit);

    (int, int) LocalVersion()
    {
        var version = VersionFile.Read(DataPath + AppConst.VersionFileName);
        return (version.version_big, version.version_small);
    }

    void AssertEveryFileMatchesTheCdnList()
    {
        var list = FileList.ReadFile(Path.Combine(_demo.Cdn, "android", AppConst.UpdatefilelistName));
        Assert.NotEmpty(list);
        // Compares content hashes and not just presence, so a file left half-written by an
        // interrupted run fails here with its name.
        foreach (var entry in list.Values)
            Assert.True(File.Exists(DataPath + entry._abName) && Util.md5file(DataPath + entry._abName) == entry._md5, entry._abName);
    }
}
