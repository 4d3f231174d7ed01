namespace Velstra.Client.Tests;

[Collection(InProcessPlayerCollection.Name)]
public sealed class ClientStartUpTests : IDisposable
{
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

        Assert.True(run.ExitCode == 0, run.Errors);
        var created = run.Output.Split('\n').Where(l => l.StartsWith("[core][manager] ")).Select(l => l["[core][manager] ".Length..].TrimEnd('\r'));
        Assert.Equal(ManagerLines, created);
        Assert.Contains("init app config", run.Output);
        Assert.DoesNotContain("Error:", run.Errors);
    }

    [Fact]
    public void Without_a_configuration_the_boot_stops_with_one_error_naming_the_file()
    {
        var run = RunBootForHalfASecond();

        Assert.True(run.ExitCode == 0, run.Errors);
        var error = Assert.Single(run.Errors.Split('\n'), l => l.StartsWith("Error:"));
        Assert.Contains($"configuration \"{ConfigFile}\" could not be read", error);
        Assert.Contains("the boot stops here", error);
    }
}
