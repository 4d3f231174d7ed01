using System.Text.RegularExpressions;

namespace Velstra.EndToEnd.Tests;

/// <summary>
/// The script debugger of the demo booted headless, driven by the Debug Adapter Protocol's own test client
/// (<c>@vscode/debugadapter-testsupport</c>) through a debugging session (debugger/flow.js).
/// </summary>
public sealed class DemoDebuggerTests : IClassFixture<DemoBuild>, IDisposable
{
    static readonly TimeSpan s_limit = TimeSpan.FromSeconds(240);

    readonly DemoBuild _demo;
    readonly TempFolder _phone = new();

    public DemoDebuggerTests(DemoBuild demo) => _demo = demo;

    public void Dispose() => _phone.Dispose();

    static string Flow => Path.Combine(DemoBuild.RepositoryRoot(), "tests", "EndToEnd.Tests", "debugger", "flow.js");

    /// <summary>
    /// Bundle mode reads the scripts the update installed; file mode reads a source folder, here the demo's scripts
    /// with the 1.2 release's laid over them, as a team's working copy of 1.2 would be.
    /// </summary>
    [Theory]
    [InlineData("bundle")]
    [InlineData("file")]
    public void A_debugging_session_stops_steps_reads_evaluates_and_detaches_in_a_hot_updated_game(string mode)
    {
        using var server = _demo.ServeCdn();
        var cdn = DemoBuild.BaseUrl(server);
        var demo = Path.Combine(DemoBuild.RepositoryRoot(), "samples", "demo");
        string[] roots = [Path.Combine(demo, "release-1.2", "lua"), Path.Combine(demo, "lua")];
        string[] fileMode = [];
        if (mode == "file")
        {
            var sources = _phone.Combine("sources");
            FolderCopy.Copy(roots[1], sources);
            FolderCopy.Copy(roots[0], sources);
            roots = [sources, sources];
            fileMode = ["--scripts", sources];
        }
        using var client = BackgroundProcess.StartBuilt("Velstra.Client.dll",
            ["--headless", "--frames", "1200", "--package", _demo.DesktopPackage, "--persistent", _phone.Combine("phone"), "--cdn", cdn,
                "--debug-port", "0", "--debug-wait", .. fileMode], new Dictionary<string, string>());
        var waiting = client.WaitForLine(line => line.Contains("debugger: waiting for a client"), s_limit);
        var port = Regex.Match(waiting, @"127\.0\.0\.1:(\d+)").Groups[1].Value;
        var session = ChildProcess.Run("node", [Flow, port, .. roots], s_limit);
        Assert.True(session.ExitCode == 0, session.Output + session.Errors + "\nclient:\n" + string.Join('\n', client.Lines));
        Assert.True(session.Output.Contains("ok detached"), session.Output);
        // with the client gone the game runs its frames to the end
        Assert.True(client.WaitForExit(s_limit));
        Assert.True(client.ExitCode == 0, string.Join('\n', client.Lines));
        Assert.Contains(client.Lines, line => line.Contains("stopped after 1200 frames"));
    }
}
