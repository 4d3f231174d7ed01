/*
 * Publishes the demo's CDN folder to a local S3 server with the release tool, then boots the
 * client with the bucket's address as its CDN. The steps depend on each other: the upload must
 * have succeeded before the client starts, and the analytics collector must be listening before
 * the client is given its address. Success is read from the two processes' output and from the
 * event file the collector writes.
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

    [Fact]
    public async Task A_client_updates_from_the_bucket_the_cdn_folder_was_published_to()
    {
        var publish = ChildProcess.RunBuilt("Velstra.Tools.dll", ["publish", _demo.Cdn, "--s3", _moto.Endpoint, "--bucket", "demo-cdn"], s_limit,
            environment =>
            {
                // The keys reach the tool through the child's environment and so stay off its
                // command line.
                environment[JsonAppConfig.AccessKeyIdVariable] = "testing";
                environment[JsonAppConfig.AccessKeySecretVariable] = "testing";
            });
        Assert.True(publish.ExitCode == 0, publish.Output + publish.Errors);
        // The bucket name is part of the path here, and the tool must print the same address as
        // the one to pass to the client.
        var bucketUrl = $"{_moto.Endpoint}/demo-cdn/";
        Assert.Contains($"--cdn {bucketUrl}", publish.Output);
        Assert.Contains("uploaded android/version.json", publish.Output);

        // The event file lies in the folder that also serves as the client's persistent folder.
        var events = _phone.Combine("analytics.jsonl");
        await using var collector = await Velstra.Tools.AnalyticsCollectorServer.StartAsync(events);
        var boot = ChildProcess.RunBuilt("Velstra.Client.dll",
            ["--headless", "--frames", "900", "--platform", "android", "--package", _demo.Apk, "--persistent", _phone.Path, "--cdn", bucketUrl], s_limit,
            environment => environment[JsonAppConfig.AnalyticsUrlVariable] = collector.EventsUrl.ToString());
        Assert.True(boot.ExitCode == 0, boot.Output + boot.Errors);
        Assert.True(boot.Output.Contains("[demo] Main.lua 1.2 is running"), boot.Output);
        Assert.Contains("[demo] music sound/bgm_lobby playing", boot.Output);
        // The client has exited by now, while the collector is still running and is disposed at
        // the end of the method.
        var sent = File.ReadAllLines(events);
        Assert.Contains(sent, line => line.Contains("\"name\":\"session_start\""));
        Assert.Contains(sent, line => line.Contains("\"action_id\":\"main_screen\"") && line.Contains("\"version\":\"1.2\""));
    }
}
