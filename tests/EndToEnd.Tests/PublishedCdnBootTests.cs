/*
 * Publishes the demo's CDN folder to a local S3-compatible server and boots the client with the
 * bucket's address as its CDN. Both tests publish first: one then overwrites a file list in the
 * bucket and expects the client and the verify command to object, the other lets the update
 * through and reads the events the client sent. Each test has its own bucket server and phone
 * folder, while the demo build is shared.
 */
namespace Velstra.EndToEnd.Tests;

/// <summary>
/// The demo's 1.2 CDN published to an S3-compatible bucket, and the 1.1 client updating straight from that bucket;
/// the demo then plays its music and reports to an analytics collector.
/// </summary>
public sealed class PublishedCdnBootTests : IClassFixture<DemoBuild>, IDisposable
{
    static readonly TimeSpan s_limit = TimeSpan.FromSeconds(120);

    readonly DemoBuild _demo;
    readonly MotoServer _moto = new();
    readonly TempFolder _phone = new();

    public PublishedCdnBootTests(DemoBuild demo) => _demo = demo;

    public void Dispose()
    {
        _phone.Dispose();
        _moto.Dispose();
    }

    ChildProcess.Result Publish()
    {
        var publish = ChildProcess.RunBuilt("Velstra.Tools.dll", ["publish", _demo.Cdn, "--s3", _moto.Endpoint, "--bucket", "demo-cdn"], s_limit,
            environment =>
            {
                // The credentials reach the tool through its environment, not its arguments; the
                // S3 client in the overwrite test uses the same pair.
                environment[JsonAppConfig.AccessKeyIdVariable] = "testing";
                environment[JsonAppConfig.AccessKeySecretVariable] = "testing";
            });
        Assert.True(publish.ExitCode == 0, publish.Output + publish.Errors);
        return publish;
    }

    [Fact]
    public async Task An_object_overwritten_in_the_bucket_is_refused_by_the_client_and_reported_by_verify()
    {
        Publish();
        var bucketUrl = $"{_moto.Endpoint}/demo-cdn/";
        using var s3 = new ObjectStorageSettings(_moto.Endpoint, "testing", "testing").CreateClient();
        // Puts a 1 in front of each size, so that 512 would become 1512. The list stays readable,
        // but it no longer matches the signed release.
        var list = File.ReadAllText(Path.Combine(_demo.Cdn, "android", AppConst.UpdatefilelistName)).Replace("\"size\":", "\"size\":1");
        // Overwriting needs the same key as the published list, and the public-read ACL lets the
        // client fetch the object by plain URL without credentials.
        await s3.PutObjectAsync(new Amazon.S3.Model.PutObjectRequest
        {
            BucketName = "demo-cdn", Key = "android/" + AppConst.UpdatefilelistName, ContentBody = list, CannedACL = Amazon.S3.S3CannedACL.PublicRead,
        });

        var boot = ChildProcess.RunBuilt("Velstra.Client.dll",
            ["--headless", "--frames", "420", "--platform", "android", "--package", _demo.Apk, "--persistent", _phone.Path, "--cdn", bucketUrl], s_limit);
        // A refused update is not a failed run: the client must still exit with 0 and start the
        // installed 1.1.
        Assert.True(boot.ExitCode == 0, boot.Output + boot.Errors);
        Assert.Contains("[demo] Main.lua 1.1 is running", boot.Output);
        Assert.Contains("could not be verified: upd_files.json is", boot.Output + boot.Errors);

        // verify gets only the public key, expected beside the signing key under the same name
        // with the extension .pub. Unlike the client, it must report the mismatch through exit
        // code 1.
        var verify = ChildProcess.RunBuilt("Velstra.Tools.dll", ["verify", bucketUrl, "--key", Path.ChangeExtension(_demo.SigningKey, ".pub")], s_limit);
        Assert.Equal(1, verify.ExitCode);
        Assert.Contains("android/upd_files.json: upd_files.json", verify.Errors);
    }

    [Fact]
    public async Task A_client_updates_from_the_bucket_the_cdn_folder_was_published_to()
    {
        var publish = Publish();
        var bucketUrl = $"{_moto.Endpoint}/demo-cdn/";
        Assert.Contains($"--cdn {bucketUrl}", publish.Output);
        Assert.Contains("uploaded android/version.json", publish.Output);

        var events = _phone.Combine("analytics.jsonl");
        // The collector must be listening before the client starts and live until the events file
        // is read; its address reaches the client through the environment.
        await using var collector = await Velstra.Tools.AnalyticsCollectorServer.StartAsync(events);
        var boot = ChildProcess.RunBuilt("Velstra.Client.dll",
            ["--headless", "--frames", "900", "--platform", "android", "--package", _demo.Apk, "--persistent", _phone.Path, "--cdn", bucketUrl], s_limit,
            environment => environment[JsonAppConfig.AnalyticsUrlVariable] = collector.EventsUrl.ToString());
        Assert.True(boot.ExitCode == 0, boot.Output + boot.Errors);
        Assert.True(boot.Output.Contains("[demo] Main.lua 1.2 is running"), boot.Output);
        Assert.Contains("[demo] music sound/bgm_lobby playing", boot.Output);
        var sent = File.ReadAllLines(events);
        Assert.Contains(sent, line => line.Contains("\"name\":\"session_start\""));
        // Both parts must be on the same line, so the main screen event itself has to carry the
        // updated version 1.2.
        Assert.Contains(sent, line => line.Contains("\"action_id\":\"main_screen\"") && line.Contains("\"version\":\"1.2\""));
    }
}
