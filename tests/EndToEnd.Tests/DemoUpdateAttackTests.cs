/*
 * Runs the demo client against a CDN server through a proxy that can alter what the client
 * receives, and checks what the client prints and leaves on disk. Attack builds the proxy,
 * installs a Tamper callback or points it at another server, and hands back any extra server the
 * case needs. Boot then runs the client against the proxy with the phone folder as its storage.
 * The proxy has to stay alive until the forged bodies it recorded have been compared with the
 * files in that folder.
 */
using System.Security.Cryptography;
using System.Text;

namespace Velstra.EndToEnd.Tests;

/// <summary>
/// The signed demo's 1.1 package against a hostile network: a proxy between the real client and serve-cdn changes
/// one answer per case. The client must refuse, keep what the attacker sent out of its data path, start the
/// installed 1.1 with the reason, and not keep asking.
/// </summary>
public sealed class DemoUpdateAttackTests : IClassFixture<DemoBuild>, IDisposable
{
    readonly DemoBuild _demo;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with a
    /// phone folder of its own, while the DemoBuild fixture is shared by the whole class.
    /// </summary>
    readonly TempFolder _phone = new();
    readonly TempFolder _scratch = new();

    public DemoUpdateAttackTests(DemoBuild demo) => _demo = demo;

    public void Dispose()
    {
        _phone.Dispose();
        _scratch.Dispose();
    }

    /// <summary>
    /// The trailing slash matters because callers append a file name by plain string concatenation.
    /// </summary>
    string DataPath => _phone.Combine("velstra") + "/";

    ChildProcess.Result Boot(string cdn, int frames) => _demo.BootApk(_phone.Path, cdn, frames);

    [Theory]
    [InlineData("script changed and its md5 fixed in the lists", "necessary_file_list.json does not match its signed SHA-256")]
    [InlineData("list replaced", "upd_files.json")]
    [InlineData("previous release replayed", "older than the installed 1.1")]
    [InlineData("expired manifest", "expired")]
    [InlineData("signature stripped", "manifest is not signed")]
    [InlineData("signed by an unknown key", "not signed by a trusted key")]
    [InlineData("configuration redirected", "the version configuration is not the signed one")]
    public void Every_attack_is_refused_and_the_installed_release_starts_with_the_reason(string attack, string reason)
    {
        using var server = _demo.ServeCdn();
        // The second server is null in the cases that don't need one, which using accepts.
        // Disposal runs in reverse order, so the proxy goes before the servers it forwards to.
        using var other = Attack(attack, DemoBuild.BaseUrl(server), out var proxy);
        using var _ = proxy;

        var run = Boot(proxy.BaseUrl, 420);

        var all = run.Output + run.Errors;
        Assert.True(run.ExitCode == 0, all);
        Assert.Contains("[demo] Main.lua 1.1 is running", run.Output);
        // Single fails on no match as well as on several, so the refusal must be printed exactly
        // once over the whole run; a second failed attempt that printed it again would break the
        // test.
        var refusal = Assert.Single(all.Split('\n'), line => line.Contains("could not be verified"));
        Assert.Contains(reason, refusal);
        var version = VersionFile.Read(DataPath + AppConst.VersionFileName);
        // The version recorded in the data folder must still be the installed 1.1: a refused
        // update may not leave 1.2 behind there.
        Assert.Equal((1, 1), (version.version_big, version.version_small));
        AssertNothingForgedOnThePhone(proxy);
        // At least one request proves the client really went through the proxy, and the upper
        // bound catches a client that keeps asking after the refusal.
        Assert.InRange(proxy.Requests.Count, 1, 40);
    }

    [Fact]
    public void After_a_refused_attack_the_proper_next_release_is_accepted_through_the_same_proxy()
    {
        using var server = _demo.ServeCdn();
        // Both the proxy and the client's first run are finished before the second part starts;
        // what carries over is the phone folder, with whatever the refusal left in it.
        using (Attack("signed by an unknown key", DemoBuild.BaseUrl(server), out var hostile))
        using (hostile)
        {
            var refused = Boot(hostile.BaseUrl, 300);
            Assert.Contains("could not be verified", refused.Output + refused.Errors);
        }

        // A fresh proxy without a Tamper callback, over the same server. The second boot uses the
        // same phone folder, so this shows that a refusal does not block a later good release.
        using var proxy = new TamperingProxy(DemoBuild.BaseUrl(server));
        var run = Boot(proxy.BaseUrl, 600);

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Contains("[demo] Main.lua 1.2 is running", run.Output);
        Assert.DoesNotContain("could not be verified", run.Output + run.Errors);
    }

    /// <summary>A proxy set up for one attack; the returned process is a second server the attack needs, if any.</summary>
    IDisposable? Attack(string attack, string upstream, out TamperingProxy proxy)
    {
        proxy = new TamperingProxy(upstream);
        BackgroundProcess? other = null;
        var cdnScript = File.ReadAllBytes(Path.Combine(_demo.Cdn, "android", "lua", "lua.luac"));
        switch (attack)
        {
            case "script changed and its md5 fixed in the lists":
                var evil = (byte[])cdnScript.Clone();
                // Flipping one bit in the middle keeps the length the same, so a size check alone
                // can't notice the change.
                evil[evil.Length / 2] ^= 0x20;
                string realMd5 = Md5(cdnScript), evilMd5 = Md5(evil);
                // The script's old MD5 is replaced in both lists, so script and lists agree with
                // each other again. What still gives the change away is the signed SHA-256 of the
                // list, which is the reason the test expects.
                proxy.Tamper = (path, body) => path switch
                {
                    "/android/lua/lua.luac" => (evil, true),
                    "/android/upd_files.json" or "/android/necessary_file_list.json" when body != null =>
                        (Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace(realMd5, evilMd5)), true),
                    _ => null,
                };
                break;
            case "list replaced":
                // In a raw string opened with two dollar signs, single braces are literal JSON and
                // only doubled braces insert a value. The list keeps the real script's MD5 and
                // adds an entry for a file the release doesn't have.
                var list = Encoding.UTF8.GetBytes($$"""[{"abName":"lua/lua.luac","md5":"{{Md5(cdnScript)}}","size":1},{"abName":"lua/evil.luac","md5":"00","size":1}]""");
                proxy.Tamper = (path, _) => path == "/android/upd_files.json" ? (list, true) : null;
                break;
            case "previous release replayed":
                var old = _scratch.Combine("old");
                // The old release is signed with the demo's own key, so its signature is good and
                // only its version, 1.0 against the installed 1.1, gives a reason to refuse it.
                DemoBuild.Tools("cdn", Path.Combine(_demo.Cdn, "android"), "--out", old, "--version", "1.0", "--sign", _demo.SigningKey, "--platform", "android");
                other = BackgroundProcess.StartBuilt("Velstra.Tools.dll", ["serve-cdn", old, "--port", "0"]);
                proxy.Upstream = DemoBuild.BaseUrl(other);
                break;
            case "expired manifest":
                using (var key = SigningKeys.ParsePrivateKey(File.ReadAllText(_demo.SigningKey)))
                {
                    var manifest = ReleaseManifest.Parse(File.ReadAllBytes(Path.Combine(_demo.Cdn, "android", ReleaseVerifier.ReleaseManifestFile)));
                    (manifest.Created, manifest.Expires) = (DateTimeOffset.UtcNow.AddDays(-40), DateTimeOffset.UtcNow.AddDays(-10));
                    var bytes = manifest.Encode();
                    var signature = Encoding.UTF8.GetBytes(SigningKeys.Sign(bytes, [key]));
                    proxy.Tamper = (path, _) => path switch
                    {
                        "/android/release_manifest.json" => (bytes, true),
                        "/android/release_manifest.json.sig" => (signature, true),
                        _ => null,
                    };
                }
                break;
            case "signature stripped":
                // The suffix match covers the signature of any file, not just the release
                // manifest's, and the null body means there is nothing to send in its place.
                proxy.Tamper = (path, _) => path.EndsWith(".sig", StringComparison.Ordinal) ? (null, false) : null;
                break;
            case "signed by an unknown key":
                using (var stranger = SigningKeys.Create())
                {
                    // The manifest itself stays as released; only its signature is swapped for one
                    // made over the same bytes with a newly created key. The signature is computed
                    // before the key is disposed, so the callback needs only the finished bytes.
                    var real = File.ReadAllBytes(Path.Combine(_demo.Cdn, "android", ReleaseVerifier.ReleaseManifestFile));
                    var signature = Encoding.UTF8.GetBytes(SigningKeys.Sign(real, [stranger]));
                    proxy.Tamper = (path, _) => path == "/android/release_manifest.json.sig" ? (signature, true) : null;
                }
                break;
            case "configuration redirected":
                // The other server serves the same demo, so the forged configuration names a
                // working address with the expected version 1.2; what differs is where it sends
                // the client.
                other = _demo.ServeCdn();
                var redirect = Encoding.UTF8.GetBytes(new JsonVersionConfig { version_big = 1, version_small = 2, cdn = DemoBuild.BaseUrl(other) }.ToJson());
                proxy.Tamper = (path, _) => path == "/version_config" ? (redirect, true) : null;
                break;
            default:
                throw new ArgumentException(attack);
        }
        return other;
    }

    void AssertNothingForgedOnThePhone(TamperingProxy proxy)
    {
        // Files are compared by the hash of their whole content, so a forged body is found under
        // any name and in any subfolder of the phone.
        var forged = proxy.Forged.Select(body => Convert.ToHexString(SHA256.HashData(body))).ToHashSet();
        foreach (var file in Directory.EnumerateFiles(_phone.Path, "*", SearchOption.AllDirectories))
            Assert.False(forged.Contains(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)))), file + " holds what the attacker sent");
    }

    static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
