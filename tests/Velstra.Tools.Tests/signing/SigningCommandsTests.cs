/*
 * Runs the signing commands on real files in a temporary folder: making and rotating keys, signing
 * a CDN folder, packing trusted public keys and verifying the result. NewKey makes a key pair and
 * SignedCdn builds a sample CDN folder signed with its private half; both fail at once if the
 * command does, so a test's own assertions start from a good state. Tests then damage files, swap
 * keys or change file modes and check the exit code and message. The Unix file modes are why
 * Windows is ruled out.
 */
using System.IO.Compression;

namespace Velstra.Tools.Tests.signing;

/// <summary><c>keys new</c>, <c>cdn --sign</c>, <c>package --trust</c> and <c>verify</c> as a release engineer runs them.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SigningCommandsTests : IDisposable
{
    readonly TempFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Ends with a slash because key file names are appended to it directly.
    /// </summary>
    string Keys => _scratch.Root + "keys/";

    (string key, string pub) NewKey(string name = "release")
    {
        var run = ToolRun.Of("keys", "new", "--out", Keys, "--name", name);
        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        return (Keys + name + ".key", Keys + name + ".pub");
    }

    /// <summary>
    /// Builds version 1.2 from the sample content; extra options go through "more" to the end of
    /// the command line. The returned path ends with a slash, so callers append relative names to
    /// it.
    /// </summary>
    string SignedCdn(string key, params string[] more)
    {
        var cdn = _scratch.Root + "cdn/";
        var run = ToolRun.Of(["cdn", SampleContent.Create(_scratch), "--out", cdn, "--version", "1.2", "--sign", key, .. more]);
        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        return cdn;
    }

    [Fact]
    public void A_new_key_is_a_private_file_for_its_owner_only_and_a_public_line_and_is_never_overwritten()
    {
        var (key, pub) = NewKey();

        // Compares the whole mode, so any further bit for the group or others fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        var trusted = TrustedKeys.Parse(File.ReadAllText(pub));
        // Single also returns the one id, which the private file must carry as its second field,
        // after the header.
        var id = Assert.Single(trusted.KeyIds);
        Assert.StartsWith(SigningKeys.PrivateKeyHeader + " " + id + " ", File.ReadAllText(key));

        // Leaves out --name and still has to hit the existing files, so this also holds the
        // command's default name to "release", the one NewKey uses.
        var again = ToolRun.Of("keys", "new", "--out", Keys);
        Assert.Equal(ToolsCli.InputError, again.ExitCode);
        Assert.Contains("never overwritten", again.Error);
    }

    [Fact]
    public void A_signed_cdn_folder_verifies_and_every_changed_missing_or_unlisted_file_is_reported()
    {
        var (key, pub) = NewKey();
        var cdn = SignedCdn(key, "--expires", "2d");

        var clean = ToolRun.Of("verify", cdn, "--key", pub);
        Assert.True(clean.ExitCode == 0, clean.Error + clean.Output);
        var manifest = ReleaseManifest.Parse(File.ReadAllBytes(cdn + "android/release_manifest.json"));
        // Ordinal order puts capitals before small letters, hence StreamingAssets first. The
        // manifest and its signature are not in the list.
        Assert.Equal(["StreamingAssets", "StreamingAssets.manifest", "asset/login.rbnd", "asset/preload_prefab.rbnd", "asset/ui/icons.rbnd",
            "lua/lua.luac", "lua/lua_ui.luac", "mapasset/1001.rbnd", "necessary_file_list.json", "upd_files.json", "version.json"],
            manifest.Files.Keys.Order(StringComparer.Ordinal));
        // Both bounds are the same, so "2d" must give a lifetime of exactly two days.
        Assert.InRange(manifest.Expires - manifest.Created, TimeSpan.FromDays(2), TimeSpan.FromDays(2));

        var bundle = File.ReadAllBytes(cdn + "android/asset/login.rbnd");
        // Flipping one bit keeps the file's length, so only the hash can give the change away.
        bundle[100] ^= 1;
        File.WriteAllBytes(cdn + "android/asset/login.rbnd", bundle);
        File.Delete(cdn + "ios/lua/lua.luac");
        File.WriteAllText(cdn + "ios/asset/extra.rbnd", "not released");
        // This file lies above the platform folders and is covered by version_config.manifest, not
        // by the android or ios manifest.
        File.WriteAllText(cdn + "version_config.json", """{"cdn":"http://evil.example/"}""");

        var dirty = ToolRun.Of("verify", cdn, "--key", pub);
        Assert.Equal(ToolsCli.Failure, dirty.ExitCode);
        var failures = dirty.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for each of the four changes: verify has to go on after the first failure and
        // report nothing else.
        Assert.Equal(4, failures.Length);
        Assert.Contains(failures, line => line.Contains("android/asset/login.rbnd") && line.Contains("SHA-256"));
        Assert.Contains(failures, line => line.Contains("ios/lua/lua.luac: missing"));
        Assert.Contains(failures, line => line.Contains("ios/asset/extra.rbnd: not in the signed manifest"));
        Assert.Contains(failures, line => line.Contains("version_config.json"));
    }

    [Fact]
    public void Verify_refuses_a_folder_signed_by_another_key_or_not_signed_at_all()
    {
        var (key, _) = NewKey();
        var (_, otherPub) = NewKey("other");
        var cdn = SignedCdn(key);

        var foreign = ToolRun.Of("verify", cdn, "--key", otherPub);
        Assert.Equal(ToolsCli.Failure, foreign.ExitCode);
        Assert.Contains("not signed by a trusted key", foreign.Error);

        // Android keeps its manifest but loses the signature, while ios loses the manifest itself;
        // the two cases must get different messages.
        File.Delete(cdn + "android/release_manifest.json.sig");
        File.Delete(cdn + "ios/release_manifest.json");
        var stripped = ToolRun.Of("verify", cdn, "--key", otherPub);
        Assert.Contains("android/release_manifest.json: the release manifest is not signed", stripped.Error);
        Assert.Contains("ios/release_manifest.json: missing", stripped.Error);
    }

    [Fact]
    public void A_rollback_and_a_next_key_set_from_keys_rotate_are_signed_into_both_manifests()
    {
        var (key, _) = NewKey();
        var rotate = ToolRun.Of("keys", "rotate", "--current", key, "--out", Keys);
        Assert.True(rotate.ExitCode == 0, rotate.Error + rotate.Output);
        var nextPub = Keys + "next.pub";
        // Line endings are removed first so that the suggested options match even when the output
        // breaks them over several lines.
        Assert.Contains($"--sign {key} --sign {Keys}next.key --next-keys {nextPub}", rotate.Output.ReplaceLineEndings(""));
        var cdn = SignedCdn(key, "--rollback", "1.1", "--next-keys", nextPub);

        // One manifest covers a platform folder and the other the root's version_config, so both
        // have to carry the rollback mark and the next keys.
        foreach (var manifest in new[] { cdn + "android/release_manifest.json", cdn + "version_config.manifest" })
        {
            var parsed = ReleaseManifest.Parse(File.ReadAllBytes(manifest));
            Assert.True(parsed.Rollback);
            // The manifest holds the public key file's text word for word, line ending included.
            Assert.Equal(File.ReadAllText(nextPub), parsed.NextKeys);
        }
    }

    /// <summary>
    /// "readable" is a good key with too open a mode, "public" is the wrong half of the pair, and
    /// "garbage" has the private header but a secret cut to ten characters.
    /// </summary>
    [Theory]
    [InlineData("readable", "readable by others")]
    [InlineData("public", "not usable")]
    [InlineData("garbage", "not usable")]
    public void A_signing_key_that_is_not_a_private_key_for_its_owner_alone_is_refused_without_showing_it(string fault, string message)
    {
        var (key, pub) = NewKey();
        // The private file is header, id and secret with spaces between them, so the secret is the
        // third field.
        var secret = File.ReadAllText(key).Split(' ')[2].Trim();
        var bad = fault switch
        {
            "readable" => key,
            "public" => pub,
            _ => _scratch.File("garbage.key", "velstra-ed25519-private 00 " + secret[..10]),
        };
        // The other two files get the owner-only mode, so that their content, not their mode, is
        // what gets them refused.
        if (fault == "readable") File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        else File.SetUnixFileMode(bad, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        var run = ToolRun.Of("cdn", SampleContent.Create(_scratch), "--out", _scratch.Root + "cdn", "--version", "1.2", "--sign", bad);

        Assert.Equal(ToolsCli.InputError, run.ExitCode);
        Assert.Contains(message, run.Error);
        // Ten characters are all the secret the garbage file holds, so this check catches a leak
        // from it as well as from the full key.
        Assert.DoesNotContain(secret[..10], run.Error + run.Output);
        // The key is checked before any output is written, so a refused run leaves no folder.
        Assert.False(Directory.Exists(_scratch.Root + "cdn"));
    }

    [Fact]
    public void A_trusting_package_carries_the_public_keys_in_its_folder_and_its_apk_and_never_a_private_key()
    {
        var (key, pub) = NewKey();
        var (_, nextPub) = NewKey("next");
        var content = SampleContent.Create(_scratch);
        var config = _scratch.File("config.json", """{"pack_name":"demo"}""");
        var package = _scratch.Root + "package/";
        var apk = _scratch.Root + "game.apk";

        var run = ToolRun.Of("package", content, "--out", package, "--config", config, "--version", "1.1", "--apk", apk, "--trust", pub, nextPub);

        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        // The trusted file is the public files joined in the order given to --trust; parsing it
        // below must still find two separate keys.
        var expected = File.ReadAllText(pub) + File.ReadAllText(nextPub);
        Assert.Equal(expected, File.ReadAllText(package + "StreamingAssets/" + PackageLayout.TrustedKeysFile));
        using (var zip = ZipFile.OpenRead(apk))
        using (var entry = new StreamReader(zip.GetEntry("assets/" + PackageLayout.TrustedKeysFile)!.Open()))
            Assert.Equal(expected, entry.ReadToEnd());
        Assert.Equal(2, TrustedKeys.Parse(expected).Count);

        // The same package call with a private key after --trust; it must be turned down as an
        // input error, not copied into the package.
        var secret = ToolRun.Of("package", content, "--out", _scratch.Root + "other", "--config", config, "--version", "1.1", "--trust", key);
        Assert.Equal(ToolsCli.InputError, secret.ExitCode);
        Assert.Contains("is a private key", secret.Error);
    }
}
