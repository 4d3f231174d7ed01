/*
 * Tests the object storage manager against a local S3-compatible server, mostly through the Lua
 * interface that scripts use. Calls return before the transfer is done, and their outcome comes
 * back as JSON passed to the script function Record, which collects it in the global table
 * Results. The tests run frames until enough results are there, then read them back through
 * Results(). A separate S3 client looks at the server directly, so the checks on stored objects do
 * not depend on the manager being tested.
 */
using System.Net;
using Amazon.S3;
using Amazon.S3.Model;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.services.object_storage;

/// <summary>
/// The server is shared by all tests of the class, while the desktop, scene and managers are made
/// anew for each one. Tests stay apart by using buckets of their own.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AliyunOssManagerTests : IClassFixture<MotoServer>, IDisposable
{
    readonly MotoServer _moto;
    readonly ConfiguredDesktop _app;
    readonly ShellScene _scene;
    readonly AliyunOssManager _oss;
    readonly Velstra.Lua.LuaState _lua;
    readonly AmazonS3Client _s3;

    public AliyunOssManagerTests(MotoServer moto)
    {
        _moto = moto;
        // The configuration has to be in place before the managers are added, and the scene before
        // both of them.
        _app = new ConfiguredDesktop(Config(moto.Endpoint));
        _scene = new ShellScene();
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        _oss = AppFacade.Instance.AddManager<AliyunOssManager>(ManagerName.Oss);
        _s3 = new ObjectStorageSettings(moto.Endpoint, "testing", "testing").CreateClient();
        // Record is installed with SetLuaCallBack in the tests. Clearing Results between steps
        // lets WaitFor count from zero again.
        _lua.DoString("Results = {} function Record(json) Results[#Results + 1] = json end");
    }

    public void Dispose()
    {
        _s3.Dispose();
        _scene.Dispose();
        _app.Dispose();
    }

    /// <summary>
    /// The log bucket is a fixed name and differs from the buckets the tests create for scripts.
    /// </summary>
    static JsonAppConfig Config(string endpoint) =>
        new() { ossEndpoint = endpoint, accessKeyId = "testing", accessKeySecret = "testing", downloadLog = true, bluckName = "cdn-logs" };

    /// <summary>
    /// Twelve lowercase hex digits of a new GUID keep the names unique on the shared server, within
    /// the characters a bucket name allows.
    /// </summary>
    static string Bucket() => "game-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Values cross from Lua through the globals Count and Item. Lua numbers arrive as doubles,
    /// hence the double cast, and the table is indexed from 1.
    /// </summary>
    List<JsonOssInfo> Results()
    {
        _lua.DoString("Count = #Results");
        var count = (int)(double)_lua["Count"]!;
        var results = new List<JsonOssInfo>();
        for (int i = 1; i <= count; i++)
        {
            _lua.DoString($"Item = Results[{i}]");
            results.Add(JsonUtil.DeserializeObject<JsonOssInfo>((string)_lua["Item"]!));
        }
        return results;
    }

    /// <summary>
    /// Frames must run for results to be delivered. Reaching more than the asked count also ends
    /// the wait, so the exact number is up to the assertions that follow.
    /// </summary>
    bool WaitFor(int count, double seconds = 20) => _scene.Player.RunUntilReal(() => Results().Count >= count, seconds);

    string LocalFile(string name, byte[] bytes)
    {
        var path = _app.Folder.Combine(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Init returns before its work is finished, so this waits until the bucket is really there.
    /// The global Oss stays set for later chunks. The name is pasted into a quoted Lua string and
    /// must not contain a quote or a backslash.
    /// </summary>
    void InitFromScript(string bucket)
    {
        _lua.DoString($"Oss = Velstra.LuaHelper.GetOssManager() Oss:Init('{bucket}') Oss:SetLuaCallBack(Record)");
        Assert.True(_scene.Player.RunUntilReal(() => BucketExists(bucket)));
    }

    bool BucketExists(string bucket) => Amazon.S3.Util.AmazonS3Util.DoesS3BucketExistV2Async(_s3, bucket).GetAwaiter().GetResult();

    [Fact]
    public void Scripts_upload_two_files_in_one_frame_ask_for_them_and_download_over_a_longer_file()
    {
        var bucket = Bucket();
        InitFromScript(bucket);
        // A repeating pattern that wraps at 256, such as 37 * 7 = 259 giving 3, so that missing or
        // shifted bytes show up in the comparison.
        var first = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        LocalFile("a.bin", first);
        LocalFile("b.bin", [1, 2, 3]);
        _lua.DoString($"Oss:AsyncPutObject('{_app.Folder.Combine("a.bin")}', 'dir/a.bin') Oss:AsyncPutObject('{_app.Folder.Combine("b.bin")}', 'b.bin')");
        Assert.True(WaitFor(2));
        // Either upload may finish first; sorting takes that order out of the comparison.
        Assert.Equal(["dir/a.bin", "b.bin"], Results().Select(r => r.param).Order().Reverse());
        Assert.All(Results(), r => Assert.Equal((AliyunOssManager.PutDone, null, false), (r.func_name, r.file_name, r.is_exists)));

        _lua.DoString("Results = {} Oss:ObjectExists('dir/a.bin') Oss:ObjectExists('nothing')");
        Assert.True(WaitFor(2));
        // The answer to ObjectExists is nested: param holds a second JSON record with the key and
        // the real flag. The outer is_exists stays false even for an object that exists.
        var answers = Results().Select(r => (r.func_name, r.is_exists, JsonUtil.DeserializeObject<JsonOssInfo>(r.param))).ToList();
        Assert.All(answers, a => Assert.Equal((AliyunOssManager.ExistsDone, false), (a.func_name, a.is_exists)));
        Assert.Equal([("dir/a.bin", true), ("nothing", false)], answers.Select(a => (a.Item3.file_name!, a.Item3.is_exists)).OrderBy(a => a.Item1));

        // Twice as long as the object, so a download that overwrote without shortening the file
        // would leave zeros at the end.
        var local = LocalFile("copy.bin", new byte[600_000]);
        _lua.DoString($"Results = {{}} Oss:AsyncGetObjectProgress('{local}', 'dir/a.bin')");
        Assert.True(WaitFor(1));
        // The script is told the local file's name without its folder.
        Assert.Equal((AliyunOssManager.GetDone, "copy.bin"), (Results()[0].func_name, Results()[0].param));
        Assert.Equal(first, File.ReadAllBytes(local));
    }

    [Fact]
    public void Every_failure_reaches_the_script_as_its_own_kind_and_a_failed_download_keeps_the_old_file()
    {
        _lua.DoString($"Oss = Velstra.LuaHelper.GetOssManager() Oss:SetLuaCallBack(Record) Oss:AsyncPutObject('{_app.Folder.Combine("x")}', 'early') Oss:ObjectExists('early')");
        _lua.DoString($"Oss:AsyncGetObjectProgress('{_app.Folder.Combine("x")}', 'early') Early = #Results");
        // All three calls were answered inside the chunk itself, before any frame ran.
        Assert.Equal(3d, _lua["Early"]);
        Assert.All(Results(), r => Assert.Equal((AliyunOssManager.NotInitialised, "early"), (r.func_name, r.file_name)));

        InitFromScript(Bucket());
        _lua.DoString($"Results = {{}} Oss:AsyncPutObject('{_app.Folder.Combine("missing.bin")}', 'gone') Answered = #Results");
        // A missing local file is also reported at once, without waiting for the server.
        Assert.Equal(1d, _lua["Answered"]);
        Assert.Equal((AliyunOssManager.PutMissingFile, "gone"), (Results()[0].func_name, Results()[0].param));

        var old = LocalFile("keep.bin", [9, 9, 9]);
        _lua.DoString($"Results = {{}} Oss:AsyncGetObjectProgress('{old}', 'no/such/key')");
        Assert.True(WaitFor(1));
        var failure = Results()[0];
        // On a failed download file_name holds the object key and param the error text.
        Assert.Equal((AliyunOssManager.GetFailed, "no/such/key"), (failure.func_name, failure.file_name));
        Assert.Contains("NoSuchKey", failure.param);
        Assert.Equal([9, 9, 9], File.ReadAllBytes(old));
        // The pattern also matches names that begin with keep.bin, so a partial download left
        // beside it would be found.
        Assert.Equal(["keep.bin"], Directory.GetFiles(_app.Folder.Path, "keep.bin*").Select(Path.GetFileName));
    }

    [Fact]
    public void A_second_init_changes_nothing_and_results_without_a_function_are_dropped()
    {
        var bucket = Bucket();
        InitFromScript(bucket);
        // the client is made on a background task
        Assert.True(_scene.Player.RunUntilReal(() => AliyunOssManager.client is not null));
        var client = AliyunOssManager.client;
        // The bucket name and the client object must both be the ones from the first call.
        _oss.Init("other-bucket");
        Assert.Equal((bucket, client), (AliyunOssManager.bucketName, AliyunOssManager.client));

        _oss.SetLuaCallBack(null);
        _oss.AsyncPutObject(LocalFile("c.bin", [5]), "c.bin");
        // The upload itself still takes place without a callback, and the test's own client
        // confirms it.
        Assert.True(_scene.Player.RunUntilReal(() => ObjectExists(bucket, "c.bin")));
        // These frames give the finished result its chance to be delivered while no function is
        // set. After the function returns, two more frames show that the result was dropped and
        // not held back.
        _scene.Player.RunFrames(2);
        _lua.DoString("Oss:SetLuaCallBack(Record)");
        _scene.Player.RunFrames(2);
        Assert.Empty(Results());
    }

    /// <summary>
    /// A missing object means false; other storage errors go up and fail the test.
    /// </summary>
    bool ObjectExists(string bucket, string key)
    {
        try { _s3.GetObjectMetadataAsync(bucket, key).GetAwaiter().GetResult(); return true; }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound) { return false; }
    }

    [Fact]
    public void The_download_log_goes_once_to_its_own_bucket_and_leaves_the_scripts_storage_alone()
    {
        var bucket = Bucket();
        InitFromScript(bucket);
        YFileUtil.Init();
        YFileUtil.AddDownLoadLog("GET a 200");
        YFileUtil.WriteDownLoadLog();
        // The second call has nothing new to write, so it must not create a second object.
        YFileUtil.WriteDownLoadLog();
        Assert.True(Finished(DownloadLogUpload.Last));

        Assert.Equal((true, bucket), (AliyunOssManager.is_init, AliyunOssManager.bucketName));
        var log = Assert.Single(Keys("cdn-logs"));
        Assert.Matches(@"^cdnlog_\d{14}_\d+\.txt$", log);
        Assert.Equal("GET a 200", Read("cdn-logs", log));
        // The log upload ran beside the script's storage without changing its bucket name or
        // adding to its bucket.
        Assert.Empty(Keys(bucket));
        // The log bucket is shared through the common server, so the object is removed to keep a
        // later count of its keys correct.
        Delete("cdn-logs", log);
    }

    /// <summary>
    /// Gives false after 20 seconds; a task that failed throws here instead.
    /// </summary>
    static bool Finished(Task task) => task.Wait(TimeSpan.FromSeconds(20));

    /// <summary>
    /// The object list can be null for an empty bucket, and is then read as no keys.
    /// </summary>
    List<string> Keys(string bucket) =>
        (_s3.ListObjectsV2Async(new ListObjectsV2Request { BucketName = bucket }).GetAwaiter().GetResult().S3Objects ?? []).Select(o => o.Key).ToList();

    string Read(string bucket, string key)
    {
        using var body = _s3.GetObjectAsync(bucket, key).GetAwaiter().GetResult();
        return new StreamReader(body.ResponseStream).ReadToEnd();
    }

    void Delete(string bucket, string key) => _s3.DeleteObjectAsync(bucket, key).GetAwaiter().GetResult();

    [Fact]
    public void An_upload_with_a_server_callback_posts_the_filled_body_to_the_callback_url()
    {
        InitFromScript(Bucket());
        using var listener = new HttpListener();
        var port = LoopbackPort.Free();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Waiting starts before the upload, so the callback cannot arrive unheard. The request is
        // answered with 200 and its body becomes the task's result.
        var received = listener.GetContextAsync().ContinueWith(t =>
        {
            var body = new StreamReader(t.Result.Request.InputStream).ReadToEnd();
            t.Result.Response.StatusCode = 200;
            t.Result.Response.Close();
            return body;
        });
        _lua.DoString($"Oss:AsyncPutObjectServer('{LocalFile("d.bin", [1, 2, 3, 4])}', 'up/d.bin', 'http://127.0.0.1:{port}/done', '')");
        Assert.True(WaitFor(2));
        // The order matters: the upload is reported first and the callback second, both with the
        // object key.
        Assert.Equal([(AliyunOssManager.PutDone, "up/d.bin"), (AliyunOssManager.CallbackDone, "up/d.bin")], Results().Select(r => (r.func_name!, r.param!)));
        // The placeholders are filled and URL-encoded: the slash in up/d.bin becomes %2F, and size
        // is 4 for the four bytes. The custom variables were passed as an empty string, so they
        // stay empty.
        Assert.Matches(@"^bucket=game-\w+&object=up%2Fd\.bin&etag=[0-9a-f]{32}&size=4&mimeType=application%2Foctet-stream&my_var1=&my_var2=$", Body(received));
    }

    /// <summary>
    /// If no callback arrives in 20 seconds the placeholder text is returned, so the failed match
    /// shows the reason.
    /// </summary>
    static string Body(Task<string> received) => received.Wait(TimeSpan.FromSeconds(20)) ? received.Result : "(no callback)";
}
