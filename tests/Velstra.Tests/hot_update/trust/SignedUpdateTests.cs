/*
 * Boots a simulated installation of release 1.1 against a local server that publishes 1.2, and
 * checks which scripts run and which files reach the data path. The constructor installs,
 * registers the key and publishes, but signs nothing. A test therefore first signs or alters the
 * release, then calls BootToMain, then inspects files, notes, log and requests. That order matters
 * because the boot reads what the server holds at that moment. xUnit builds a new instance for
 * each test, so changes to the world and the key stay within one test.
 */
using System.Security.Cryptography;
using NSec.Cryptography;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.hot_update.trust;

/// <summary>The boot of a package that trusts a signing key, against a development CDN on loopback.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SignedUpdateTests : IDisposable
{
    static readonly byte[] BundleManifest = UpdateWorld.Manifest();
    static readonly byte[] OldScripts = UpdateWorld.Scripts("1.1");
    static readonly byte[] NewScripts = UpdateWorld.Scripts("1.2");
    /// <summary>
    /// The same 5000 is used as the signed size in the background-file test, so there the hash is
    /// what differs, not the length.
    /// </summary>
    static readonly byte[] NewBundle = UpdateWorld.Content(5000, 2);

    readonly UpdateWorld _world = new();
    readonly Key _key = SigningKeys.Create();

    public SignedUpdateTests()
    {
        // Both releases carry the same BundleManifest, so a test can tell them apart by the script
        // bundle and by asset/map.rbnd, which 1.1 lacks.
        _world.Install("1.1", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = OldScripts, [AppConst.StreamingAssets] = BundleManifest });
        _world.Trust(_key);
        // The names after the dictionary are the files fetched before the main script starts.
        // asset/map.rbnd is not among them, so it is left to the silent downloader.
        _world.Publish("1.2", new Dictionary<string, byte[]>
        {
            [UpdateWorld.ScriptBundle] = NewScripts,
            [AppConst.StreamingAssets] = BundleManifest,
            ["asset/map.rbnd"] = NewBundle,
        }, UpdateWorld.ScriptBundle, AppConst.StreamingAssets);
    }

    public void Dispose()
    {
        _world.Dispose();
        _key.Dispose();
    }

    /// <summary>
    /// Runs frames until a main script has reported its version in MainRan. If none does, the
    /// assertion fails with the whole log as its message, which is usually the quickest way to the
    /// cause.
    /// </summary>
    void BootToMain()
    {
        _world.Boot();
        Assert.True(_world.RunUntil(() => _world.MainRan != null), string.Join('\n', _world.Log.Messages.Select(m => m.Text)));
    }

    string Staging => UpdateTrust.StagingFolderOf(_world.DataPath);

    [Fact]
    public void A_signed_release_is_installed_through_the_staging_folder_by_the_foreground_and_the_silent_downloader()
    {
        _world.Sign(_key, "1.2");

        BootToMain();
        // The silent downloader waits for this flag. Its list holds the files still to fetch, so
        // an empty list means that the background part is finished.
        _world.Silence.is_can_down_load = true;
        Assert.True(_world.RunUntil(() => _world.Silence.silence_data_list.Count == 0), string.Join('\n', _world.Log.Messages.Select(m => m.Text)));

        Assert.Equal("1.2", _world.MainRan);
        Assert.Equal(NewScripts, File.ReadAllBytes(_world.DataPath + UpdateWorld.ScriptBundle));
        Assert.Equal(NewBundle, File.ReadAllBytes(_world.DataPath + "asset/map.rbnd"));
        // EnumerateFiles throws when the folder is missing, so this shows both that the staging
        // folder was created and that no file was left behind in it.
        Assert.Empty(Directory.EnumerateFiles(Staging, "*", SearchOption.AllDirectories));
        Assert.DoesNotContain(_world.Notes(), note => note.Contains("verify_failed"));
        Assert.DoesNotContain(_world.Log.Messages, m => m.Text.Contains("not verified"));
    }

    // Where an attack changes both lists, either may be the one checked first.
    static readonly Dictionary<string, (Action<UpdateWorld, Key> attack, string reason)> s_attacks = new()
    {
        ["a list changed after signing"] = ((w, k) => { w.Sign(k, "1.2"); File.AppendAllText(w.Cdn + "android/upd_files.json", " "); }, "upd_files.json is"),
        ["a script changed and its md5 fixed in the lists"] = ((w, k) => { w.Sign(k, "1.2"); ChangeScriptAndFixLists(w); }, ".json does not match its signed SHA-256"),
        ["a content file changed after signing"] = ((w, k) => { w.Sign(k, "1.2"); File.WriteAllBytes(w.Cdn + "android/" + UpdateWorld.ScriptBundle, UpdateWorld.Scripts("1.3")); }, "lua/lua.luac"),
        ["the signature stripped"] = ((w, k) => { w.Sign(k, "1.2"); File.Delete(w.Cdn + "android/release_manifest.json.sig"); }, "is not signed"),
        ["signed by an unknown key"] = ((w, k) => { using var other = SigningKeys.Create(); w.Sign(other, "1.2"); }, "not signed by a trusted key"),
        ["an expired release"] = ((w, k) => w.Sign(k, "1.2", m => m.Expires = DateTimeOffset.UtcNow.AddHours(-1)), "expired"),
        ["an older release"] = ((w, k) => w.Sign(k, "1.0"), "older than the installed 1.1"),
        ["the configuration redirected"] = ((w, k) => { w.Sign(k, "1.2"); w.AnswerVersionConfig(new JsonVersionConfig { cdn = "http://127.0.0.1:9/evil/" }); }, "version configuration is not the signed one"),
        ["an unsigned rollback"] = ((w, k) => { w.AnswerVersionConfig(new JsonVersionConfig { rollback = "1.0", cdn = w.Server.BaseUrl.ToString() }); w.Sign(k, "1.0"); }, "not signed as a rollback"),
    };

    /// <summary>
    /// Hands only the names to xUnit, which can serialise strings but not delegates; the test looks
    /// the action up again by its name.
    /// </summary>
    public static TheoryData<string> Attacks => new(s_attacks.Keys);

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_update_that_does_not_verify_is_refused_and_the_installed_release_starts_with_the_reason(string attack)
    {
        var (change, reason) = s_attacks[attack];
        // The change has to come before the boot. For "an older release", the manifest is signed
        // as 1.0 while 1.1 is installed, so the boot refuses it and runs the 1.1 scripts.
        change(_world, _key);

        BootToMain();
        // Main has already started here; the extra frames give a late download or a second report
        // time to show up before the checks.
        _world.Player.RunFrames(30);

        Assert.Equal("1.1", _world.MainRan);
        Assert.Equal(OldScripts, File.ReadAllBytes(_world.DataPath + UpdateWorld.ScriptBundle));
        Assert.False(File.Exists(_world.DataPath + "asset/map.rbnd"));
        Assert.Empty(_world.Silence.silence_data_list);
        // Assert.Single fails on none as well as on two, so the refusal must be noted exactly
        // once. The same reason is then expected in the log error.
        var refusal = Assert.Single(_world.Notes(), note => note.StartsWith("UpdateMessage=verify_failed:"));
        Assert.Contains(reason, refusal);
        var error = Assert.Single(_world.Log.Errors, line => line.Contains("[verify]"));
        Assert.Contains("could not be verified", error);
        Assert.Contains(reason, error);
        // Nothing is asked again once refused.
        int requests = _world.Requests().Length;
        _world.Player.RunFrames(120);
        Assert.Equal(requests, _world.Requests().Length);
    }

    [Fact]
    public void A_background_file_that_matches_its_list_but_not_its_signed_sha256_never_reaches_the_data_path()
    {
        // The list's MD5 is the file's: only the signed SHA-256 tells it apart.
        _world.Sign(_key, "1.2", m => m.Files["asset/map.rbnd"] = new ManifestEntry(SHA256.HashData(UpdateWorld.Content(5000, 3)), 5000));

        BootToMain();
        _world.Silence.is_can_down_load = true;
        // Waits for the error rather than for an empty list, because a file that fails its check
        // stays queued.
        Assert.True(_world.RunUntil(() => _world.Log.Errors.Any(line => line.Contains("asset/map.rbnd does not match its signed SHA-256"))),
            string.Join('\n', _world.Log.Lines));
        _world.Player.RunFrames(10);

        // The scripts passed their own check, so a bad background file does not undo the update
        // that has already started.
        Assert.Equal("1.2", _world.MainRan);
        // It is fetched again into the staging folder (a few times, then it waits for the next run), never further.
        Assert.False(File.Exists(_world.DataPath + "asset/map.rbnd"));
        Assert.Contains("asset/map.rbnd", _world.Silence.silence_data_list.Keys);
    }

    [Fact]
    public void A_rollback_signed_as_one_is_taken()
    {
        _world.AnswerVersionConfig(new JsonVersionConfig { rollback = "1.0", cdn = _world.Server.BaseUrl.ToString() });
        _world.Config.cdn_url = _world.Server.BaseUrl.ToString();
        // The Rollback flag is what lets 1.0 through although 1.1 is installed; without it an
        // older version is refused.
        _world.Sign(_key, "1.0", m => m.Rollback = true);

        BootToMain();

        // The server still holds the scripts published as 1.2, so those run, while the version the
        // client records is the signed 1.0.
        Assert.Equal("1.2", _world.MainRan);
        Assert.Equal("1.0", AppConst.VersionString);
    }

    [Fact]
    public void An_unsigned_package_updates_as_before_and_says_once_that_updates_are_not_verified()
    {
        // Without this file the package has no key to check against. Nothing is signed in this
        // test either, so the update must go through on the plain lists.
        File.Delete(Util.AppContentPath() + PackageLayout.TrustedKeysFile);
        _world.Config.printLog = true;

        BootToMain();

        Assert.Equal("1.2", _world.MainRan);
        Assert.True(_world.Log.Warnings.Count(line => line == UpdateTrust.UnverifiedWarning) == 1, string.Join('\n', _world.Log.Lines));
        // With no key the client does not even request the signed manifest.
        Assert.DoesNotContain(_world.Requests(), path => path.Contains("manifest"));
    }

    /// <summary>
    /// Swaps the script bundle on the server and puts its new MD5 into both lists, so that the MD5
    /// check alone would pass. It must run after Sign, so that the signed hashes still describe the
    /// earlier lists.
    /// </summary>
    static void ChangeScriptAndFixLists(UpdateWorld world)
    {
        var evil = UpdateWorld.Scripts("evil");
        File.WriteAllBytes(world.Cdn + "android/" + UpdateWorld.ScriptBundle, evil);
        foreach (var list in new[] { AppConst.UpdatefilelistName, AppConst.NecessaryfilelistName })
        {
            var path = world.Cdn + "android/" + list;
            // Works as a text replacement because the lists store the MD5 as text; it relies on
            // them still naming the hash of NewScripts.
            File.WriteAllText(path, File.ReadAllText(path).Replace(UpdateWorld.Md5(NewScripts), UpdateWorld.Md5(evil)));
        }
    }
}
