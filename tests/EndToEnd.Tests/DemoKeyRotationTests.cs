/*
 * Builds two signed releases from the same content and boots one client on them in turn. Release
 * 1.2 is signed by the current and the next key and announces the next public key; release 1.3 is
 * signed by the next key alone. The order matters, because the persistent folder carries what the
 * first boot stored into the second, where 1.3 has to verify.
 */
namespace Velstra.EndToEnd.Tests;

/// <summary>The signed demo's 1.1 package moving to a new signing key that a release announces.</summary>
public sealed class DemoKeyRotationTests : IClassFixture<DemoBuild>, IDisposable
{
    readonly DemoBuild _demo;
    readonly TempFolder _phone = new();
    readonly TempFolder _scratch = new();

    public DemoKeyRotationTests(DemoBuild demo) => _demo = demo;

    public void Dispose()
    {
        _phone.Dispose();
        _scratch.Dispose();
    }

    ChildProcess.Result Boot(string cdn, int frames) => _demo.BootApk(_phone.Path, cdn, frames);

    [Fact]
    public void A_release_that_rotates_the_key_moves_the_client_to_the_new_key_and_a_release_signed_by_it_alone_is_accepted()
    {
        var keys = _scratch.Combine("keys");
        DemoBuild.Tools("keys", "rotate", "--current", _demo.SigningKey, "--out", keys);
        var next = Path.Combine(keys, "next");
        var content = Path.Combine(_demo.Cdn, "android");
        // Both signatures are needed: a client that knows only the current key can still verify
        // the release that tells it about the next one.
        DemoBuild.Tools("cdn", content, "--out", _scratch.Combine("rotating"), "--version", "1.2", "--platform", "android",
            "--sign", _demo.SigningKey, "--sign", next + ".key", "--next-keys", next + ".pub");
        DemoBuild.Tools("cdn", content, "--out", _scratch.Combine("later"), "--version", "1.3", "--platform", "android", "--sign", next + ".key");

        using (var rotating = BackgroundProcess.StartBuilt("Velstra.Tools.dll", ["serve-cdn", _scratch.Combine("rotating"), "--port", "0"]))
        {
            var run = Boot(DemoBuild.BaseUrl(rotating), 600);
            Assert.True(run.ExitCode == 0, run.Output + run.Errors);
            Assert.Contains("[demo] Main.lua 1.2 is running", run.Output);
            Assert.Contains("signing keys rotated", run.Output);
        }
        // The rotating server is already disposed here, so the second boot can get 1.3 only from
        // this one.
        using var later = BackgroundProcess.StartBuilt("Velstra.Tools.dll", ["serve-cdn", _scratch.Combine("later"), "--port", "0"]);
        var second = Boot(DemoBuild.BaseUrl(later), 300);

        Assert.True(second.ExitCode == 0, second.Output + second.Errors);
        Assert.DoesNotContain("could not be verified", second.Output + second.Errors);
        Assert.Contains("[verify] release 1.3 for android verified", second.Output);
    }
}
