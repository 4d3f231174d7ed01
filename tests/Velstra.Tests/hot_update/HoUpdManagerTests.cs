/*
 * Runs the whole boot against a loopback CDN, from the installed version through the update to the
 * scripts' main function. A test installs a local state, publishes a remote one, sets faults or
 * configuration, and then runs frames until MainRan names the scripts that started or an expected
 * note appears. Old scripts report 1.1 and new ones 1.2, so MainRan tells which bundle was really
 * loaded. The order of the notes, the access log and the files on disk show how the boot got
 * there.
 */
using Velstra.Tests.Fixtures;
using Velstra.Tools;

namespace Velstra.Tests.hot_update;

/// <summary>The boot through the hot update to the hand-over, against a development CDN on loopback.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HoUpdManagerTests : IDisposable
{
    /// <summary>
    /// Shared by all tests of the class, so their bytes must not be changed; a test that needs
    /// altered scripts works on a clone.
    /// </summary>
    static readonly byte[] Manifest = UpdateWorld.Manifest();
    static readonly byte[] OldScripts = UpdateWorld.Scripts("1.1");
    static readonly byte[] NewScripts = UpdateWorld.Scripts("1.2");

    /// <summary>
    /// Not readonly, because tests that need another permission replace it. They dispose the old
    /// world first, so two are never alive together, and Dispose ends whichever is current.
    /// </summary>
    UpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Adds extra files to the installed 1.1. ToDictionary throws on a repeated name, so the extras
    /// cannot replace the scripts or the manifest.
    /// </summary>
    void InstallOld(params (string name, byte[] bytes)[] more) =>
        _world.Install("1.1", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = OldScripts, [AppConst.StreamingAssets] = Manifest }
            .Concat(more.Select(f => KeyValuePair.Create(f.name, f.bytes))).ToDictionary());

    void BootToMain()
    {
        _world.Boot();
        // On a time-out the whole log becomes the failure message, as a boot that hangs gives no
        // other hint.
        Assert.True(_world.RunUntil(() => _world.MainRan != null), string.Join('\n', _world.Log.Messages.Select(m => m.Text)));
    }

    [Fact]
    public void Without_the_permission_only_scripts_and_the_manifest_come_first_and_every_step_is_announced_in_order()
    {
        var bundle = UpdateWorld.Content(3000, 1);
        var changed = UpdateWorld.Content(5000, 2);
        // The installed copy has the same length as the published one, so only its checksum marks
        // it as outdated.
        InstallOld(("asset/ui.rbnd", UpdateWorld.Content(3000, 9)));
        // The names after the dictionary form the necessary list. asset/map.rbnd is left out of it
        // and so is an ordinary update.
        _world.Publish("1.2", new Dictionary<string, byte[]>
        {
            [UpdateWorld.ScriptBundle] = NewScripts,
            [AppConst.StreamingAssets] = Manifest,
            ["asset/ui.rbnd"] = bundle,
            ["asset/map.rbnd"] = changed,
        }, UpdateWorld.ScriptBundle, AppConst.StreamingAssets, "asset/ui.rbnd");

        BootToMain();

        // Only the scripts count towards the announced size: the manifest is necessary too but
        // already matches, and the bundle is left to the silent downloader.
        int scriptsKiB = Util.SizeInKiB(NewScripts.Length);
        Assert.Equal(
            ["UpdateMessage=start_update", "UpdateMessage=compare_ness_file", $"UPDATEStart={scriptsKiB}", "UPDATEStart=can_not_hot_update",
             $"UpdateMessage={scriptsKiB}", "UpdateMessage=compare_update_file", "UpdateMessage=update_ok", "UpdateMessage=init_game"],
            _world.Notes());
        Assert.Equal("1.2", _world.MainRan);
        Assert.True(GameManager.initialize);
        // The update component removes itself once the game has taken over.
        Assert.Null(_world.Game!.GetComponent<HoUpdManager>());
        Assert.Equal(UpdateWorld.Md5(NewScripts), Util.md5file(_world.DataPath + UpdateWorld.ScriptBundle));

        // The necessary bundle waits for the silent downloader, marked necessary; its outdated copy is gone already.
        Assert.False(File.Exists(_world.DataPath + "asset/ui.rbnd"));
        // Both bundles are queued, but only the one from the necessary list is also marked as
        // such.
        Assert.Equal(["asset/ui.rbnd", "asset/map.rbnd"], _world.Silence.silence_data_list.Keys);
        Assert.Equal(["asset/ui.rbnd"], _world.Silence.necessary_lsit);
        Assert.True(_world.Silence.is_update_ness_finish);
        // The scripts were fetched once, in the foreground, and not queued again.
        Assert.Single(_world.Requests(), path => path == "/android/" + UpdateWorld.ScriptBundle);
    }

    /// <summary>
    /// Counterpart of the test above: with permission 1 the bundle is fetched in the foreground, so
    /// nothing is left to queue.
    /// </summary>
    [Fact]
    public void With_the_permission_every_necessary_file_comes_first()
    {
        _world.Dispose();
        _world = new UpdateWorld(permission: 1);
        var bundle = UpdateWorld.Content(3000, 1);
        InstallOld();
        _world.Publish("1.2", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = NewScripts, [AppConst.StreamingAssets] = Manifest, ["asset/ui.rbnd"] = bundle },
            UpdateWorld.ScriptBundle, "asset/ui.rbnd");

        BootToMain();

        Assert.Contains("UPDATEStart=can_hot_update", _world.Notes());
        Assert.Equal(UpdateWorld.Md5(bundle), Util.md5file(_world.DataPath + "asset/ui.rbnd"));
        Assert.Empty(_world.Silence.silence_data_list);
    }

    /// <summary>
    /// Runs with both permissions because different code handles the bundle: the foreground update
    /// with 1, the silent downloader's queue with 0.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_listed_file_below_a_linked_folder_leading_out_of_the_data_path_is_neither_fetched_nor_deleted_there(int permission)
    {
        _world.Dispose();
        _world = new UpdateWorld(permission: permission);
        InstallOld();
        var outside = _world.Cdn + "../outside/";
        var old = UpdateWorld.Content(3000, 9);
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(outside + "ui.rbnd", old);
        // From here on, asset/ui.rbnd below the data path leads to the outside file. That file is
        // outdated by the list, so an update that followed the link would delete or replace it.
        Directory.CreateSymbolicLink(_world.DataPath + "asset", outside);
        _world.Publish("1.2", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = NewScripts, [AppConst.StreamingAssets] = Manifest, ["asset/ui.rbnd"] = UpdateWorld.Content(3000, 1) },
            UpdateWorld.ScriptBundle, "asset/ui.rbnd");

        BootToMain();

        Assert.Equal(old, File.ReadAllBytes(outside + "ui.rbnd"));
        // The path has to be refused before the request, not only when the bytes are to be
        // written.
        Assert.DoesNotContain("/android/asset/ui.rbnd", _world.Requests());
        // Without the permission the bundle is the silent downloader's, which refuses it when its turn comes.
        if (permission == 1) Assert.Contains(_world.Log.Errors, e => e.Contains("asset/ui.rbnd") && e.Contains("symbolic link"));
    }

    [Fact]
    public void A_cdn_version_file_that_is_not_json_counts_as_no_answer_and_the_local_version_stays()
    {
        // Both sides hold 1.2, so the unreadable version file is the only thing that could disturb
        // the version.
        _world.Install("1.2", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = NewScripts, [AppConst.StreamingAssets] = Manifest });
        _world.Publish("1.2", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = NewScripts, [AppConst.StreamingAssets] = Manifest }, UpdateWorld.ScriptBundle);
        // A proxy's error page answered with 200.
        File.WriteAllText(_world.Cdn + "android/" + AppConst.VersionFileName, "<html>gateway error</html>");

        BootToMain();

        Assert.Equal("1.2", AppConst.VersionString);
        // The version file is written in the background and has to be on disk before it is read
        // back.
        Assert.True(Engine.BackgroundFileWriter.Flush(TimeSpan.FromSeconds(10)));
        var local = VersionFile.Read(_world.DataPath + AppConst.VersionFileName);
        Assert.Equal((1, 2), (local.version_big, local.version_small));
    }

    /// <summary>
    /// One answer is no JSON at all, the other a list cut off inside a string.
    /// </summary>
    [Theory]
    [InlineData("<html>gateway error</html>")]
    [InlineData("[{\"abName\":\"lua/lua.luac\",\"md5\":\"")]
    public void File_lists_that_are_not_lists_are_fetched_again_instead_of_updating_to_nothing(string answer)
    {
        InstallOld();
        _world.Publish("1.2", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = NewScripts, [AppConst.StreamingAssets] = Manifest }, UpdateWorld.ScriptBundle);
        var lists = new[] { AppConst.NecessaryfilelistName, AppConst.UpdatefilelistName }.Select(name => _world.Cdn + "android/" + name).ToArray();
        // The valid lists are kept so that the same world can recover later in the test.
        var published = lists.Select(File.ReadAllBytes).ToArray();
        foreach (var list in lists) File.WriteAllText(list, answer);

        _world.Boot();
        // Three requests prove the retry. A game that started too early also ends the wait, so
        // that the next line fails at once and not after a time-out.
        Assert.True(_world.RunUntil(() => _world.Requests().Count(p => p == "/android/" + AppConst.UpdatefilelistName) >= 3 || _world.MainRan != null));
        Assert.Null(_world.MainRan);
        // Once the real lists are back, the update that was waiting must finish without a new
        // boot.
        for (int i = 0; i < lists.Length; i++) File.WriteAllBytes(lists[i], published[i]);
        Assert.True(_world.RunUntil(() => _world.MainRan != null));

        Assert.Equal("1.2", _world.MainRan);
        Assert.Equal(UpdateWorld.Md5(NewScripts), Util.md5file(_world.DataPath + UpdateWorld.ScriptBundle));
    }

    /// <summary>
    /// Local and remote files are the same in each row, so the versions alone decide whether the
    /// lists are requested.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2", false)]
    [InlineData("-1.-1", "1.2", true)]
    [InlineData("1.1", "1.2", true)]
    public void The_lists_are_asked_for_only_when_the_versions_differ_or_the_local_one_is_minus_one(string local, string remote, bool listsAsked)
    {
        _world.Install(local, new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = OldScripts, [AppConst.StreamingAssets] = Manifest });
        _world.Publish(remote, new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = OldScripts, [AppConst.StreamingAssets] = Manifest },
            UpdateWorld.ScriptBundle);

        BootToMain();

        Assert.Equal(listsAsked, _world.Requests().Contains("/android/" + AppConst.NecessaryfilelistName));
        Assert.Equal(listsAsked, _world.Requests().Contains("/android/" + AppConst.UpdatefilelistName));
        Assert.Contains("/android/" + AppConst.VersionFileName, _world.Requests());
    }

    /// <summary>
    /// Each row sets one of the two reasons to skip the update; the future timeline is tested with
    /// updates switched on.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_timeline_in_the_future_or_updates_switched_off_start_the_game_without_any_request(bool future, bool updatesOn)
    {
        InstallOld();
        // A newer version is waiting on the CDN, so a boot that asked for it would end with 1.2
        // and not 1.1.
        _world.Publish("1.2", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = NewScripts }, UpdateWorld.ScriptBundle);
        _world.Config.isUpdate = updatesOn;
        // An hour ahead, far enough that the time does not come during the test.
        if (future) _world.Config.timeline = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600;

        BootToMain();

        Assert.Equal("1.1", _world.MainRan);
        Assert.Empty(_world.Server.AccessLog);
    }

    [Fact]
    public void With_nothing_to_fetch_first_the_hand_over_waits_two_more_seconds()
    {
        InstallOld();
        // The scripts and manifest match the installed ones and asset/x.rbnd is not necessary, so
        // the foreground has 0 KiB to fetch.
        _world.Publish("1.2", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = OldScripts, [AppConst.StreamingAssets] = Manifest, ["asset/x.rbnd"] = UpdateWorld.Content(100, 3) },
            UpdateWorld.ScriptBundle);

        BootToMain();

        var notes = _world.TimedNotes();
        Assert.Contains("UPDATEStart=0@", notes[2]);
        double Time(string name) => double.Parse(notes.Single(n => n.StartsWith(name))[(name.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        // Times are sums of frame steps: allow for the last bit of their rounding.
        Assert.InRange(Time("UpdateMessage=update_ok") - Time("UpdateMessage=compare_update_file"), 2.0 - 1e-9, 2.5);
    }

    [Fact]
    public void A_necessary_file_with_the_wrong_checksum_is_fetched_again_from_byte_0_with_growing_pauses_and_one_log_line()
    {
        InstallOld();
        // The update log is needed for the count of checksum lines at the end.
        _world.Config.writeLog = true;
        _world.Publish("1.2", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = NewScripts, [AppConst.StreamingAssets] = Manifest }, UpdateWorld.ScriptBundle);
        // A stale copy of the same size: only the checksum tells it from the listed file.
        var stale = _world.Cdn + "stale/";
        // Cloned because NewScripts is shared. Inverting the last byte guarantees a different
        // content of equal length.
        var wrong = (byte[])NewScripts.Clone();
        wrong[^1] ^= 0xFF;
        Directory.CreateDirectory(stale + "android/lua");
        File.WriteAllBytes(stale + "android/" + UpdateWorld.ScriptBundle, wrong);
        _world.Server.Faults.StaleFolder = stale;
        _world.Server.Faults.StaleFiles = new HashSet<string> { "android/" + UpdateWorld.ScriptBundle };

        _world.Boot();
        // Four attempts are over before the minute is measured, so the pauses have already begun
        // to grow.
        Assert.True(_world.RunUntil(() => _world.Requests().Count(p => p == "/android/" + UpdateWorld.ScriptBundle) >= 4));
        float firstFailures = Engine.Time.time;
        Assert.True(_world.RunUntil(() => Engine.Time.time > firstFailures + 60, 60));
        // From the fourth attempt on, the next ones follow after about 0.8, 2.4 and 5.6 s and then
        // every 5 s up to 55.6 s: 4 + 3 + 10 = 17.
        int attempts = _world.Requests().Count(p => p == "/android/" + UpdateWorld.ScriptBundle);
        _world.Server.Faults.StaleFolder = null;
        Assert.True(_world.RunUntil(() => _world.MainRan != null));

        // Pauses of 0.1 s doubling to at most 5 s allow about seventeen attempts in the first minute; without the pauses
        // it would be thousands, and pauses doubling without end would allow ten.
        Assert.InRange(attempts, 14, 19);
        // No range and "bytes=0-" both ask for the whole file. The prefix match accepts targets
        // with a query behind the path.
        Assert.All(_world.Server.AccessLog.Where(e => e.Target.StartsWith("/android/" + UpdateWorld.ScriptBundle)), entry => Assert.True(entry.Range is null or "bytes=0-", entry.Range));
        // Many attempts failed, yet the file gets one line, which keeps the log from growing with
        // each retry.
        Assert.Single(_world.UpdateLog(), line => line.StartsWith("[error][md5]download file = " + UpdateWorld.ScriptBundle));
        Assert.Equal("1.2", _world.MainRan);
    }

    [Fact]
    public void A_necessary_file_longer_than_listed_is_deleted_and_fetched_again_from_byte_0()
    {
        InstallOld();
        _world.Config.writeLog = true;
        _world.Publish("1.2", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = NewScripts, [AppConst.StreamingAssets] = Manifest }, UpdateWorld.ScriptBundle);
        var served = _world.Cdn + "android/" + UpdateWorld.ScriptBundle;
        // The beginning is right and only the 4,096 bytes at the end are too many, so a check of
        // the first bytes alone would not notice.
        File.WriteAllBytes(served, [.. NewScripts, .. new byte[4096]]);

        _world.Boot();
        // Three requests show that the file is fetched repeatedly while it stays too long; then
        // the right one is served so that the boot can finish.
        Assert.True(_world.RunUntil(() => _world.Requests().Count(p => p == "/android/" + UpdateWorld.ScriptBundle) >= 3));
        File.WriteAllBytes(served, NewScripts);
        Assert.True(_world.RunUntil(() => _world.MainRan != null));

        Assert.All(_world.Server.AccessLog.Where(e => e.Target.StartsWith("/android/" + UpdateWorld.ScriptBundle)), entry => Assert.True(entry.Range is null or "bytes=0-", entry.Range));
        Assert.Single(_world.UpdateLog(), line => line.StartsWith("[error][size]download file = " + UpdateWorld.ScriptBundle));
        Assert.Equal("1.2", _world.MainRan);
    }

    [Fact]
    public void Lists_the_cdn_keeps_failing_come_from_the_backup_cdn_from_the_eleventh_error_on()
    {
        InstallOld();
        _world.Publish("1.1", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = OldScripts, [AppConst.StreamingAssets] = Manifest },
            UpdateWorld.ScriptBundle);
        var backup = _world.StartServer();
        _world.AnswerVersionConfig(new JsonVersionConfig { cdn_back = backup.BaseUrl.ToString() });
        // The main CDN answers nothing under android/: its version check gives up after 2 s, its lists never come.
        _world.Server.Faults.ErrorRate = 1;
        // The prefix leaves the version_config answer intact, and that answer is what names the
        // backup CDN.
        _world.Server.Faults.OnlyPathPrefix = "/android/";
        // The "====update error:" lines counted below depend on this switch.
        _world.Config.printLog = true;

        BootToMain();

        // Eleven failures go to the main CDN, each with its own line, and the twelfth request goes
        // to the backup and succeeds there at once.
        Assert.Equal(11, _world.Requests().Count(path => path == "/android/" + AppConst.NecessaryfilelistName));
        Assert.Equal(11, _world.Log.Messages.Count(m => m.Text.StartsWith("====update error:", StringComparison.Ordinal) && m.Text.Contains(AppConst.NecessaryfilelistName)));
        var fromBackup = backup.AccessLog.Select(entry => entry.Target.Split('?')[0]).ToList();
        Assert.Equal(1, fromBackup.Count(path => path == "/android/" + AppConst.NecessaryfilelistName));
        Assert.Equal(1, fromBackup.Count(path => path == "/android/" + AppConst.UpdatefilelistName));
    }

    [Fact]
    public void A_rollback_takes_its_files_from_the_configured_cdn()
    {
        InstallOld();
        // The rollback to 1.0 carries the scripts that report 1.2. MainRan = 1.2 beside
        // VersionString = 1.0 therefore proves that its files were downloaded and run.
        _world.Publish("1.0", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = NewScripts, [AppConst.StreamingAssets] = Manifest }, UpdateWorld.ScriptBundle);
        // The answer also offers a cdn of its own, where nothing is published; a boot that used it
        // for the rollback would not finish.
        _world.AnswerVersionConfig(new JsonVersionConfig { rollback = "1.0", cdn = "http://127.0.0.1:9/not-this-one/" });
        _world.Config.cdn_url = _world.Server.BaseUrl.ToString();

        BootToMain();

        Assert.Equal("1.2", _world.MainRan);
        Assert.Equal("1.0", AppConst.VersionString);
        Assert.Equal(_world.Server.BaseUrl + "android/", AppConst.WebUrl);
    }

    [Theory]
    [InlineData("rollback", "is not big.small")]
    [InlineData("format", "cdn_url_strformat")]
    public void A_malformed_rollback_or_address_format_is_an_error_line_and_a_failed_request(string fault, string error)
    {
        InstallOld();
        _world.Publish("1.1", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = OldScripts, [AppConst.StreamingAssets] = Manifest });
        // Either the rollback text is no pair of numbers, or the format has a placeholder {7} for
        // which there is no argument.
        if (fault == "rollback") _world.AnswerVersionConfig(new JsonVersionConfig { rollback = "one.two" });
        else _world.Config.cdn_url_strformat = _world.Server.BaseUrl + "version_config?channel={0}&big={7}";

        _world.Boot();
        Assert.True(_world.RunUntil(() => _world.Log.Errors.Any(line => line.Contains(error))));
        // Three requests show the retries after a bad rollback. A bad format yields no address to
        // ask, so that case does not wait for requests.
        Assert.True(_world.RunUntil(() => _world.Requests().Length >= 3 || fault == "format"));
        // Another 180 frames give repeated error lines or a late start the time to show up.
        _world.Player.RunFrames(60 * 3);

        // Retried, not thrown: one error line, the task alive and the game not started on a guess.
        Assert.Single(_world.Log.Errors, line => line.Contains(error));
        Assert.NotNull(_world.Game!.GetComponent<HoUpdManager>());
        Assert.Null(_world.MainRan);
        Assert.Null(_world.Game.bootError);
    }

    [Fact]
    public void A_manifest_that_cannot_be_loaded_stops_the_boot_with_its_reason_instead_of_hanging()
    {
        // The manifest is left out of the installation, and with updates off it cannot be fetched
        // either.
        _world.Install("1.1", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = OldScripts });
        _world.Config.isUpdate = false;

        _world.Boot();
        Assert.True(_world.RunUntil(() => _world.Game?.bootError != null), string.Join('\n', _world.Log.Messages.Select(m => m.Text)));

        Assert.Contains("StreamingAssets", _world.Game!.bootError);
        Assert.Null(_world.MainRan);
        // Neither the flag nor the "Initialize OK!!!" line may report success when the manifest is
        // missing.
        Assert.False(GameManager.initialize);
        Assert.DoesNotContain(_world.Log.Messages, m => m.Text == "Initialize OK!!!");
    }

    [Fact]
    public void Foreground_sizes_add_up_past_2_TiB_and_the_disk_check_sees_the_true_total()
    {
        // Permission 1 is needed so that the huge bundle is counted in the foreground total.
        _world.Dispose();
        _world = new UpdateWorld(permission: 1);
        InstallOld();
        _world.Publish("1.2", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = NewScripts, [AppConst.StreamingAssets] = Manifest }, UpdateWorld.ScriptBundle);
        var necessary = _world.Cdn + "android/" + AppConst.NecessaryfilelistName;
        var entries = JsonUtil.DeserializeObject<List<JsonAbInfo>>(File.ReadAllText(necessary));
        // 2,147,483,647 KiB is just under 2 TiB and the largest size an entry can hold; adding the
        // scripts takes the sum beyond the range of int.
        entries.Add(new JsonAbInfo { abName = "asset/huge.rbnd", md5 = "0", size = int.MaxValue });
        File.WriteAllText(necessary, JsonUtil.SerializeObject(entries));
        // 1 TiB is free, less than the true total. A sum that wrapped around to a negative number
        // would pass the check and start the download.
        HoUpdManager.freeSpace = _ => 1L << 40;

        _world.Boot();
        Assert.True(_world.RunUntil(() => _world.Notes().Contains("UpdateMessage=no_disk_space")), string.Join('\n', _world.Notes()));

        // The cast to long comes before the addition, so the expected number does not overflow
        // either.
        Assert.Contains($"UPDATEStart={int.MaxValue + (long)Util.SizeInKiB(NewScripts.Length)}", _world.Notes());
        Assert.DoesNotContain(_world.Requests(), p => p == "/android/" + UpdateWorld.ScriptBundle);
    }

    [Fact]
    public void Without_room_for_the_download_the_player_is_told_and_the_check_repeats_every_two_seconds()
    {
        InstallOld();
        _world.Publish("1.2", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = NewScripts, [AppConst.StreamingAssets] = Manifest }, UpdateWorld.ScriptBundle);
        long free = 0;
        // The delegate reads the variable at each call, so raising free later changes the answer
        // for the running boot.
        HoUpdManager.freeSpace = _ => free;

        _world.Boot();
        Assert.True(_world.RunUntil(() => _world.Notes().Count(n => n == "UpdateMessage=no_disk_space") >= 3), string.Join('\n', _world.Log.Messages.Select(m => m.Text)) + string.Join('\n', _world.Notes()));
        var times = _world.TimedNotes().Where(n => n.StartsWith("UpdateMessage=no_disk_space")).Select(n => double.Parse(n[(n.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The first two notes are compared; the margin around 2 s allows for the length of a
        // frame.
        Assert.InRange(times[1] - times[0], 1.9, 2.2);
        Assert.DoesNotContain(_world.Requests(), p => p == "/android/" + UpdateWorld.ScriptBundle);

        // With room available the waiting update goes on by itself, without a new boot.
        free = long.MaxValue;
        Assert.True(_world.RunUntil(() => _world.MainRan != null));
        Assert.Equal("1.2", _world.MainRan);
    }

    [Fact]
    public void A_development_boot_whose_cdn_does_not_answer_says_so_on_screen_and_in_a_log_line_every_few_seconds()
    {
        InstallOld();
        _world.Publish("1.1", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = OldScripts, [AppConst.StreamingAssets] = Manifest });
        // Only the version_config request fails; the files under android/ stay reachable.
        _world.Server.Faults.OnlyPathPrefix = DevCdnServer.VersionConfigPath;
        _world.Server.Faults.ErrorRate = 1;
        FirstScene.CreateUIRoot();

        _world.Boot();
        // Counts the lines that report the silence. It is static and takes the world as an
        // argument, so it captures nothing.
        static int Silent(UpdateWorld world) => world.Log.Errors.Count(line => line.StartsWith("[update] the CDN does not answer at "));
        Assert.True(_world.RunUntil(() => Silent(_world) >= 2), string.Join('\n', _world.Log.Messages.Select(m => m.Text)));

        // Without a network tip panel the screen still says what the game waits for; the log is not flooded.
        Assert.Contains("does not answer", DevelopmentNotice.Current(HoUpdManager.SilentCdnNoticeName));
        // More than three requests for each error line show that the retries go on while the
        // reports are held back.
        Assert.True(_world.Requests().Count(r => r == "/version_config") > 3 * Silent(_world), string.Join('\n', _world.Requests()));

        _world.Server.Faults.ErrorRate = 0;
        Assert.True(_world.RunUntil(() => _world.MainRan != null));
        // The notice has to disappear once the CDN answers, or it would stay over the running
        // game.
        Assert.Null(DevelopmentNotice.Current(HoUpdManager.SilentCdnNoticeName));
    }
}
