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

    [Fact]
    public void A_debugging_session_stops_steps_reads_evaluates_and_detaches_in_a_hot_updated_game()
    {
        using var server = _demo.ServeCdn();
        var cdn = DemoBuild.BaseUrl(server);
        int port = LoopbackPort.Free();
        using var client = BackgroundProcess.StartBuilt("Velstra.Client.dll",
            "--headless", "--frames", "1200", "--package", _demo.DesktopPackage, "--persistent", _phone.Path, "--cdn", cdn,
            "--debug-port", port.ToString(), "--debug-wait");
        client.WaitForLine(line => line.Contains("debugger: waiting for a client"), s_limit);
        var demo = Path.Combine(DemoBuild.RepositoryRoot(), "samples", "demo");
        var session = ChildProcess.Run("node", [Flow, port.ToString(), Path.Combine(demo, "release-1.2", "lua"), Path.Combine(demo, "lua")], s_limit);
        Assert.True(session.ExitCode == 0, session.Output + session.Errors + "\nclient:\n" + string.Join('\n', client.Lines));
        Assert.Contains("ok detached", session.Output);
        // with the client gone the game runs its frames to the end
        Assert.True(client.WaitForExit(s_limit));
        Assert.True(client.ExitCode == 0, string.Join('\n', client.Lines));
        Assert.Contains(client.Lines, line => line.Contains("stopped after 1200 frames"));
    }
}
