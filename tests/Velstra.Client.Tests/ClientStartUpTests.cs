/*
 * Boots the client headless as a child process, with a valid configuration in one test and with a
 * missing and then a broken one in the other. The client reads the configuration from below the
 * package folder, at the path ConfigFile builds, and a test must create that folder before it
 * touches the file.
 */
namespace Velstra.Client.Tests;

[Collection(InProcessPlayerCollection.Name)]
public sealed class ClientStartUpTests : IDisposable
{
    /// <summary>
    /// Compared as a sequence, so a missing, extra or reordered manager fails the test. The text
    /// must match the log letter for letter; type and object name may differ, as in TimerManager
    /// and "TimeManager".
    /// </summary>
    static readonly string[] ManagerLines =
    [
        "create MapManager as \"MapManager\"",
        "create LuaManager as \"LuaManager\"",
        "create PanelManager as \"PanelManager\"",
        "create TimerManager as \"TimeManager\"",
        "create NetworkManager as \"NetworkManager\"",
        "create ResourceManager as \"ResourceManager\"",
        "create ThreadManager as \"ThreadManager\"",
        "create ObjectPoolManager as \"ObjectPoolManager\"",
        "create GameManager as \"GameManager\"",
        "create SDKManager as \"SDKManager\"",
        "create VoiceManageer as \"VoiceManager\"",
        "create TalkingDataManager as \"TalkingDataManager\"",
        "create SDLManager as \"Silence\"",
        "create AliyunOssManager as \"Oss\"",
    ];

    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    string ConfigFile => _temp.Combine("StreamingAssets", "config", "config.json");

    ChildProcess.Result RunBootForHalfASecond() =>
        ClientProcess.Run("--headless", "--frames", "30", "--package", _temp.Path, "--persistent", _temp.Combine("p"));

    [Fact]
    public void Headless_start_up_creates_the_managers_in_the_fixed_order()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ConfigFile)!);
        File.WriteAllText(ConfigFile, """{"isUpdate":false}""");
        var run = RunBootForHalfASecond();

        // Keeps the lines with the manager prefix and cuts the prefix off, so "[core][manager]
        // create MapManager ..." is compared from "create" on.
        var created = run.Output.Split('\n').Where(l => l.StartsWith("[core][manager] ")).Select(l => l["[core][manager] ".Length..].TrimEnd('\r'));
        Assert.Equal(ManagerLines, created);
        Assert.Contains("init app config", run.Output);
    }

    [Fact]
    public void A_boot_that_cannot_continue_ends_the_headless_run_with_one_error_line()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ConfigFile)!);
        // A null config stands for a file that does not exist. File.Delete accepts a missing file
        // but not a missing folder, which is why the folder is made first.
        foreach (var (config, reason) in new[] { (null, "could not be read"), ("{\"isUpdate\":", "is not usable: invalid JSON") })
        {
            if (config is null) File.Delete(ConfigFile);
            else File.WriteAllText(ConfigFile, config);
            // No --frames: the run has to end by itself.
            var run = ClientProcess.Run("--headless", "--package", _temp.Path, "--persistent", _temp.Combine("p"));

            Assert.Equal(3, run.ExitCode);
            var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The whole error stream must be this one line, so a stack trace or a second message
            // fails too.
            var error = Assert.Single(lines);
            Assert.StartsWith($"error: configuration \"{ConfigFile}\" {reason}", error);
        }
    }
}
