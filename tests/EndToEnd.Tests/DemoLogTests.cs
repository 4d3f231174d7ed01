/*
 * Starts a client with piped output, waits for the last expected script line, ends it with SIGTERM
 * and checks the same sequence twice: in the lines read from the pipe and in the log file on disk.
 * Both checks go through one helper that matches line prefixes in order and tolerates other lines
 * in between.
 */
namespace Velstra.EndToEnd.Tests;

/// <summary>The scripts' <c>print</c> in the engine log of a real client whose output is piped and which is ended by SIGTERM.</summary>
public sealed class DemoLogTests : IClassFixture<DemoBuild>, IDisposable
{
    static readonly TimeSpan s_limit = TimeSpan.FromSeconds(120);

    readonly DemoBuild _demo;
    readonly TempFolder _phone = new();

    public DemoLogTests(DemoBuild demo) => _demo = demo;

    public void Dispose() => _phone.Dispose();

    [Fact]
    public void Print_lines_come_in_order_with_engine_lines_and_reach_the_capture_file_before_a_SIGTERM()
    {
        using var server = _demo.ServeCdn();
        var cdn = DemoBuild.BaseUrl(server);
        string[] expected = ["[demo] update phase started", "======ReleaseUpdate====", "[demo] Main.lua 1.2 is running", "[demo] music sound/bgm_lobby"];
        using (var client = BackgroundProcess.StartBuilt("Velstra.Client.dll",
            "--headless", "--package", _demo.DesktopPackage, "--persistent", _phone.Path, "--cdn", cdn))
        {
            // Waiting for the last prefix before the signal means the whole sequence should
            // already have been logged when the process is ended.
            client.WaitForLine(line => line.StartsWith(expected[^1], StringComparison.Ordinal), s_limit);
            var kill = ChildProcess.Run("kill", ["-TERM", client.Id.ToString()], TimeSpan.FromSeconds(10));
            Assert.Equal(0, kill.ExitCode);
            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)));
            AssertInOrder(client.Lines, expected);
        }
        // a desktop game's data path is its package's content folder
        AssertInOrder(File.ReadAllLines(Path.Combine(_demo.DesktopPackage, AppConst.StreamingAssets, "log", LogHandler.OutputFileName)), expected);
    }

    static void AssertInOrder(IReadOnlyList<string> lines, string[] expected)
    {
        int at = -1;
        foreach (var start in expected)
        {
            int next = lines.Skip(at + 1).ToList().FindIndex(line => line.StartsWith(start, StringComparison.Ordinal));
            Assert.True(next >= 0, $"\"{start}\" missing after line {at}:\n" + string.Join('\n', lines));
            at += next + 1;
        }
    }
}
