/*
 * Signs sample CDN folders with a fresh key pair, publishes them to a local S3 server and checks
 * what arrived. The constructor prepares credentials and keys, SignedCdn builds and signs a
 * folder, and Publish uploads it to the one bucket. Tests then look at the server's recorded
 * requests for the order of uploads, at the bucket through an S3 client for what is stored, and at
 * the verify command for what a reader with the public key would accept. xUnit creates a new
 * instance for each test, so none of them sees another's server, folder or keys.
 */
using Amazon.S3.Model;

namespace Velstra.Tools.Tests.publish;

/// <summary><c>publish</c> of signed CDN folders into a real S3-compatible server (moto_server) on loopback.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PublishTests : IDisposable
{
    const string Bucket = "game-cdn";

    readonly TempFolder _scratch = new();
    readonly MotoServer _moto = MotoServer.Recording();
    readonly string _key;
    readonly string _pub;

    public PublishTests()
    {
        // Publish puts no credentials in its arguments, so they have to be in the environment
        // before it runs. The variables hold for the whole process and are not reset by Dispose.
        Environment.SetEnvironmentVariable(JsonAppConfig.AccessKeyIdVariable, "testing");
        Environment.SetEnvironmentVariable(JsonAppConfig.AccessKeySecretVariable, "testing");
        var keys = ToolRun.Of("keys", "new", "--out", _scratch.Root + "keys");
        Assert.True(keys.ExitCode == 0, keys.Error);
        (_key, _pub) = (_scratch.Root + "keys/release.key", _scratch.Root + "keys/release.pub");
    }

    public void Dispose()
    {
        _moto.Dispose();
        _scratch.Dispose();
    }

    /// <summary>
    /// The bucket is part of the path, not of the host name, so recorded request paths begin with
    /// "/game-cdn/".
    /// </summary>
    string BucketUrl => $"{_moto.Endpoint}/{Bucket}/";

    string ReleaseUrl(string version) => BucketUrl + "releases/" + version + "/";

    /// <summary>
    /// The version is part of both folder names, so one test can build several releases side by
    /// side. Without a cdnUrl the option is left out altogether.
    /// </summary>
    string SignedCdn(string version, string? cdnUrl = null)
    {
        var cdn = _scratch.Root + "cdn-" + version;
        string[] url = cdnUrl == null ? [] : ["--cdn-url", cdnUrl];
        var run = ToolRun.Of(["cdn", SampleContent.Create(_scratch, "content-" + version), "--out", cdn, "--version", version, "--sign", _key, .. url]);
        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        return cdn;
    }

    ToolRun Publish(string cdn, params string[] more) => ToolRun.Of(["publish", cdn, "--s3", _moto.Endpoint, "--bucket", Bucket, "--region", "eu-central-1", .. more]);

    [Fact]
    public async Task Content_goes_up_first_and_the_manifests_and_version_configuration_last_with_no_marker_and_no_cache_on_what_changes()
    {
        var cdn = SignedCdn("1.2");

        var run = Publish(cdn);

        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        // Skips the 10 characters of "/game-cdn/", so "/game-cdn/version_config" becomes
        // "version_config". The length test drops a PUT on the bucket itself, which has no key.
        var puts = _moto.RecordedRequests().Where(request => request.method == "PUT" && request.path.Length > Bucket.Length + 2)
            .Select(request => request.path[(Bucket.Length + 2)..]).ToList();
        var stages = puts.Select(PublishOrder.Of).ToList();
        // Being equal to its own sorted copy means that the sequence never steps back to an
        // earlier stage.
        Assert.Equal(stages.Order(), stages);
        // Distinct keeps the order of first appearance, so this also requires every stage to occur
        // at least once.
        Assert.Equal(Enum.GetValues<PublishStage>(), stages.Distinct());
        // version_config comes last because it is what leads to the rest: until it changes, the
        // files it will refer to are already in place.
        Assert.Equal(["version_config.manifest", "version_config.manifest.sig", "version_config.json", "version_config"], puts[^4..]);
        Assert.DoesNotContain(puts, key => key.Contains(".velstra-"));
        using var s3 = new ObjectStorageSettings(_moto.Endpoint, "testing", "testing").CreateClient();
        Assert.Equal("no-cache", (await Head(s3, "android/version.json")).Headers.CacheControl);
        Assert.Equal("no-cache", (await Head(s3, "version_config")).Headers.CacheControl);
        Assert.Null((await Head(s3, "android/lua/lua.luac")).Headers.CacheControl);
        // The signed configuration goes up as the bytes that were signed.
        using (var served = await s3.GetObjectAsync(Bucket, "version_config"))
            Assert.Equal(File.ReadAllText(cdn + "/version_config.json"), await new StreamReader(served.ResponseStream).ReadToEndAsync());

        var verify = ToolRun.Of("verify", BucketUrl, "--key", _pub);
        Assert.True(verify.ExitCode == 0, verify.Error + verify.Output);
        // Overwrites a published file directly, without going through publish or signing. The new
        // body is 23 bytes against the signed 2560, so the size alone gives it away.
        await s3.PutObjectAsync(new PutObjectRequest { BucketName = Bucket, Key = "android/asset/login.rbnd", ContentBody = "replaced by an intruder", CannedACL = Amazon.S3.S3CannedACL.PublicRead });
        var changed = ToolRun.Of("verify", BucketUrl, "--key", _pub);
        Assert.Equal(ToolsCli.Failure, changed.ExitCode);
        Assert.Equal("fail: android/asset/login.rbnd: asset/login.rbnd is 23 bytes, the signed manifest says 2560", changed.Error.Trim());
    }

    [Fact]
    public async Task Releases_under_a_prefix_appear_whole_content_is_kept_long_and_only_the_newest_are_kept()
    {
        using var s3 = new ObjectStorageSettings(_moto.Endpoint, "testing", "testing").CreateClient();
        foreach (var version in new[] { "1.1", "1.2", "1.3" })
        {
            // Each release is signed for the URL of its own folder, which the prefix option
            // requires. The third publish exceeds --keep 2, and release 1.1 has to go.
            var run = Publish(SignedCdn(version, ReleaseUrl(version)), "--release-prefix", "releases", "--keep", "2");
            Assert.True(run.ExitCode == 0, run.Error + run.Output);
        }

        var keys = (await s3.ListObjectsV2Async(new ListObjectsV2Request { BucketName = Bucket })).S3Objects.Select(o => o.Key).ToList();
        // Cuts each key down to its first two segments, so "releases/1.3/android/lua/lua.luac"
        // counts as "releases/1.3/".
        Assert.Equal(["releases/1.2/", "releases/1.3/"], keys.Where(key => key.StartsWith("releases/")).Select(key => string.Join('/', key.Split('/')[..2]) + "/").Distinct().Order());
        Assert.Contains("version_config", keys);
        Assert.DoesNotContain(keys, key => key.StartsWith("android/"));
        // Content below a version folder gets the long-lived header, while the list beside it
        // stays no-cache.
        Assert.Equal(PublishOrder.Immutable, (await Head(s3, "releases/1.3/android/lua/lua.luac")).Headers.CacheControl);
        Assert.Equal("no-cache", (await Head(s3, "releases/1.3/android/upd_files.json")).Headers.CacheControl);
        // Verification starts at the bucket's root, where there is no android/ folder, so it has
        // to find its way into the release from there.
        var verify = ToolRun.Of("verify", BucketUrl, "--key", _pub);
        Assert.True(verify.ExitCode == 0, verify.Error + verify.Output);
    }

    [Fact]
    public void A_signed_configuration_that_names_another_cdn_than_its_release_folder_is_refused_before_anything_goes_up()
    {
        // No cdnUrl is passed, so the signed configuration does not name the release folder. The
        // prefix ends with a slash here, yet the suggested URL must contain only one.
        var run = Publish(SignedCdn("1.2"), "--release-prefix", "releases/");

        Assert.Equal(ToolsCli.InputError, run.ExitCode);
        Assert.Contains($"--cdn-url {ReleaseUrl("1.2")}", run.Error);
        // Looks at PUT requests for content only, as the claim is that no file of the release was
        // uploaded.
        Assert.DoesNotContain(_moto.RecordedRequests(), request => request.method == "PUT" && request.path.Contains("android"));
    }

    static Task<GetObjectMetadataResponse> Head(Amazon.S3.AmazonS3Client s3, string key) => s3.GetObjectMetadataAsync(Bucket, key);
}
