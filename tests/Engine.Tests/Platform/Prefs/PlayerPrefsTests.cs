/*
 * Runs PlayerPrefs against a real settings file in a temp folder: typed values, saving through
 * Save and through Application.NotifyStopped, and loading a damaged file. The constructor points
 * the persistent path at the temp folder, and Restart drops the values held in memory so that the
 * next read has to come from disk. The store is static, so Dispose unloads it before the folder is
 * deleted.
 */
namespace Engine.Tests.Platform.Prefs;

[Collection(PlatformTestCollection.Name)]
public sealed class PlayerPrefsTests : IDisposable
{
    readonly TempFolder _folder = new();

    public PlayerPrefsTests() =>
        Application.Configure(new PlatformOptions { PackagePath = _folder.Path, PersistentPath = _folder.Combine("persistent") });

    string PrefsPath => _folder.Combine("persistent", "playerprefs.json");

    /// <summary>
    /// Unloading stands for a new process: what a later read finds must have been written to the
    /// file.
    /// </summary>
    static void Restart() => PlayerPrefs.Unload();

    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        PlayerPrefs.SetInt("IS_CAN_HOT_UPDATE", 1);
        PlayerPrefs.SetFloat("volume", 0.25f);
        // JSON has no literal for infinity, so this value only survives if the store writes it in
        // a form of its own.
        PlayerPrefs.SetFloat("odd", float.NegativeInfinity);
        PlayerPrefs.SetString("name", "玩家 \"one\"");
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();
        Restart();

        Assert.Equal(1, PlayerPrefs.GetInt("IS_CAN_HOT_UPDATE"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal(float.NegativeInfinity, PlayerPrefs.GetFloat("odd"));
        Assert.Equal("玩家 \"one\"", PlayerPrefs.GetString("name"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        // A key read as another kind answers the default.
        Assert.Equal(7, PlayerPrefs.GetInt("name", 7));
        Assert.Equal("", PlayerPrefs.GetString("volume"));
        // The temporary file beside the settings file must be gone once a save has succeeded.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void Stopping_the_player_saves_changes_and_leaves_an_unchanged_file_alone()
    {
        PlayerPrefs.SetString("k", "v");
        Application.NotifyStopped();
        Restart();
        Assert.Equal("v", PlayerPrefs.GetString("k"));

        var written = File.GetLastWriteTimeUtc(PrefsPath);
        // Moving the time back an hour makes a rewrite visible even when the file system keeps
        // coarse times.
        File.SetLastWriteTimeUtc(PrefsPath, written.AddHours(-1));
        Application.NotifyStopped();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(PrefsPath));
    }

    [Fact]
    public void Stopping_goes_on_past_a_failing_quit_handler_and_an_unwritable_settings_file()
    {
        PlayerPrefs.SetString("k", "v");
        // A folder with the name of the temporary file makes the save fail without any change to
        // permissions.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        int later = 0;
        Action failing = () => throw new InvalidOperationException("handler broke");
        Action counting = () => later++;
        // The failing handler is added first. A plain multicast call would stop at its exception,
        // so a count of 1 shows that the handlers after it still run.
        Application.quitting += failing;
        Application.quitting += counting;
        using var log = new LogCapture(allThreads: true);
        try { Application.NotifyStopped(); }
        finally
        {
            Application.quitting -= failing;
            Application.quitting -= counting;
        }
        Assert.Equal(1, later);
        Assert.Contains(log.Messages, m => m.Type == LogType.Exception && m.Text.Contains("handler broke"));
        Assert.Contains(log.Errors, e => e.Contains("settings could not be saved"));
    }

    /// <summary>
    /// The cases are a cut-off file, plain text, an empty file, a wrong root, a value of the wrong
    /// kind and an unknown section. The first holds a complete "a" of 1 before the cut, yet HasKey
    /// must be false: nothing is taken from a partly readable file.
    /// </summary>
    [Theory]
    [InlineData("{\"int\":{\"a\":1},\"string\":{\"b\":\"trunc")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"int\":{\"a\":\"text\"}}")]
    [InlineData("{\"bool\":{\"a\":true}}")]
    public void A_corrupt_file_loads_empty_logs_one_error_and_is_kept_until_a_write(string content)
    {
        Directory.CreateDirectory(_folder.Combine("persistent"));
        File.WriteAllText(PrefsPath, content);
        Restart();
        // The capture opens before the first read, since that read loads the file. Two reads must
        // give one error, so a failed load is not repeated.
        using var log = new LogCapture(allThreads: true);

        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Equal(0, PlayerPrefs.GetInt("a"));
        Assert.Single(log.Errors);
        Assert.Contains(PrefsPath, log.Errors.Single());

        // Nothing has been set, so stopping must leave the damaged content where it is.
        Application.NotifyStopped();
        Assert.Equal(content, File.ReadAllText(PrefsPath));

        // The first real change replaces the file, and the old content must then be found beside
        // it with the suffix .corrupt.
        PlayerPrefs.SetInt("a", 5);
        PlayerPrefs.Save();
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));
        Restart();
        Assert.Equal(5, PlayerPrefs.GetInt("a"));
        // Still the one error from before: the rewritten file loads without another.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void DeleteAll_empties_the_store_on_disk()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        // Emptying the store has to count as a change, or this second Save would leave the old
        // value on disk.
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        Restart();
        Assert.False(PlayerPrefs.HasKey("a"));
    }

    public void Dispose()
    {
        PlayerPrefs.Unload();
        _folder.Dispose();
    }
}
