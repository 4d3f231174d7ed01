/*
 * Runs the storage manager's uploads, downloads and existence and bucket checks on background
 * tasks. A public method first checks on the calling thread that Init has run, copies the client
 * task and bucket name, and then starts its task, which awaits the client. Uploads and downloads
 * also take a slot from a shared semaphore; the checks do not. Background results go into the
 * queue through AddCallBack, AddFailure or Fail, and Update hands them to the script function on
 * the main thread.
 */
using System.Net;
using Amazon.S3;
using Amazon.S3.Model;
using Engine;

namespace Velstra;

public partial class AliyunOssManager
{
    public const int DefaultConcurrentTransfers = 8;

    /// <summary>
    /// One client shared by all callback posts, so connections can be reused.
    /// </summary>
    static readonly HttpClient s_callbackHttp = HttpClients.Create(decompress: true, TimeSpan.FromSeconds(30));

    /// <summary>Uploads and downloads running at once; the others wait their turn on their background task.</summary>
    internal static int MaxConcurrentTransfers
    {
        get => State.MaxTransfers;
        set
        {
            // Values below 1 become 1, since a semaphore of 0 would let no transfer start.
            State.MaxTransfers = Math.Max(1, value);
            // Transfers already started hold a reference to the previous semaphore and release
            // that one, so while they finish they do not count against the new limit.
            State.Transfers = new SemaphoreSlim(State.MaxTransfers);
        }
    }

    /// <summary>Uploads the local file under the key on a background task; the result comes in a later frame.</summary>
    public void AsyncPutObject(string local_file_name, string oss_file_name) => StartPut(local_file_name, oss_file_name, null, null);

    /// <summary>Uploads like <see cref="AsyncPutObject"/>, then posts the callback body (or <see cref="m_callbackBody"/>) to <paramref name="callbackUrl"/>.</summary>
    public void AsyncPutObjectServer(string local_file_name, string oss_file_name, string callbackUrl, string callbackBody) =>
        StartPut(local_file_name, oss_file_name, callbackUrl, string.IsNullOrEmpty(callbackBody) ? m_callbackBody : callbackBody);

    /// <summary>
    /// Downloads the object to a temporary file beside the local file, which replaces the local file only once the
    /// whole object has arrived: a failed download leaves the old file as it was.
    /// </summary>
    public void AsyncGetObjectProgress(string local_file_name, string oss_file_name)
    {
        if (Refused(oss_file_name)) return;
        // Copied now, so a later change of the bucket name does not redirect a waiting transfer.
        // The client task is not null here because Refused returned false.
        var (made, bucket) = (s_client!, bucketName);
        var progress = new AsyncObjectProgress(local_file_name, oss_file_name);
        var gate = State.Transfers;
        _ = Task.Run(async () =>
        {
            // Waits outside the try: the finally may only give back a slot that was really taken.
            await gate.WaitAsync().ConfigureAwait(false);
            try { await Get(made, bucket, progress).ConfigureAwait(false); }
            finally { gate.Release(); }
        });
    }

    /// <summary>Asks whether the object exists; the answer comes wrapped as JSON in the result's <c>param</c>.</summary>
    public void ObjectExists(string oss_file_name)
    {
        if (Refused(oss_file_name)) return;
        var (made, bucket) = (s_client!, bucketName);
        _ = Task.Run(async () =>
        {
            try
            {
                bool exists = await Exists(await made.ConfigureAwait(false), bucket, oss_file_name).ConfigureAwait(false);
                // The record is serialised into param of an outer record. For "a.txt" the script
                // finds file_name "a.txt" and is_exists true inside param, while the outer
                // is_exists keeps its default false.
                AddCallBack(ExistsDone, new JsonOssInfo { file_name = oss_file_name, is_exists = exists });
            }
            catch (Exception e) { Fail(ExistsFailed, oss_file_name, e); }
        });
    }

    /// <summary>Creates the bucket unless it exists, on a background task; a failure reaches the script.</summary>
    public void CheckBucketExistOrCreat(string bucket)
    {
        // Returns silently without a client, unlike the transfers. Init therefore sets the client
        // task before it calls this. Success is not reported either; only a failure is queued,
        // with the bucket as its file_name.
        var made = s_client;
        if (made is null) return;
        _ = Task.Run(async () =>
        {
            try
            {
                await ObjectStorageSettings.EnsureBucketAsync(await made.ConfigureAwait(false), bucket).ConfigureAwait(false);
            }
            catch (Exception e) { Fail(BucketFailed, bucket, e); }
        });
    }

    /// <summary>Nothing: the bucket check of <see cref="Init"/> is <see cref="CheckBucketExistOrCreat"/>.</summary>
    public void DoesBucketExist(string bucket) { }

    void StartPut(string local, string key, string? callbackUrl, string? callbackBody)
    {
        if (Refused(key)) return;
        if (!File.Exists(local))
        {
            // Called directly, not queued, so the script hears of a missing file before this
            // method returns. A file that disappears after this check ends as PutFailed instead.
            CallLuaFunction(PutMissingFile, key);
            return;
        }
        var (made, bucket) = (s_client!, bucketName);
        var progress = new AsyncObjectProgress(local, key);
        var gate = State.Transfers;
        _ = Task.Run(async () =>
        {
            PutObjectResponse response;
            long size;
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                var s3 = await made.ConfigureAwait(false);
                await using var file = new FileStream(progress.local_file_name, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
                size = file.Length;
                // AutoCloseStream is off because the await using above owns the stream and closes
                // it.
                response = await s3.PutObjectAsync(new PutObjectRequest { BucketName = bucket, Key = key, InputStream = file, AutoCloseStream = false })
                    .ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Fail(PutFailed, key, e);
                return;
            }
            finally { gate.Release(); }
            // Queued before the post, so the script sees the upload's success ahead of the
            // callback's result, and a failed callback does not undo it.
            AddCallBack(PutDone, key);
            if (callbackUrl is not null) await PostCallback(callbackUrl, callbackBody!, bucket, key, response.ETag, size).ConfigureAwait(false);
        });
    }

    static async Task Get(Task<AmazonS3Client> made, string bucket, AsyncObjectProgress progress)
    {
        var local = progress.local_file_name;
        // The random part keeps two downloads to the same local file from sharing a temporary
        // file.
        var partial = $"{local}.{Guid.NewGuid():N}.part";
        try
        {
            var s3 = await made.ConfigureAwait(false);
            using (var response = await s3.GetObjectAsync(bucket, progress.oss_file_name).ConfigureAwait(false))
            await using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync: true))
            {
                // The copy goes through this large buffer; the stream's own buffer size of 1 turns
                // off its buffering, so data is not copied twice.
                var buffer = new byte[DownloadBufferBytes];
                int read;
                while ((read = await response.ResponseStream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                    await file.WriteAsync(buffer.AsMemory(0, read)).ConfigureAwait(false);
            }
            // Runs after the using block has closed the temporary file, which was opened with no
            // sharing. Success reports the local file name, whereas a failure reports the object
            // key.
            File.Move(partial, local, overwrite: true);
            AddCallBack(GetDone, Path.GetFileName(local));
        }
        catch (Exception e)
        {
            // TryDelete swallows the usual file errors, so the failure below is still reported
            // when the cleanup does not work.
            TryDelete(partial);
            Fail(GetFailed, progress.oss_file_name, e);
        }
    }

    static async Task<bool> Exists(AmazonS3Client s3, string bucket, string key)
    {
        try
        {
            await s3.GetObjectMetadataAsync(bucket, key).ConfigureAwait(false);
            // Only the metadata is requested, not the content. A 404 means false; any other error
            // passes to ObjectExists, which reports ExistsFailed, so "no" is not confused with
            // "could not ask".
            return true;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return false;
        }
    }

    static async Task PostCallback(string url, string template, string bucket, string key, string etag, long size)
    {
        // Values are percent-encoded for the form body. That also encodes "$" and braces, so an
        // object key containing "${size}" is not expanded by a later replacement. The quotes
        // around the ETag are removed first.
        var body = template
            .Replace("${bucket}", Uri.EscapeDataString(bucket), StringComparison.Ordinal)
            .Replace("${object}", Uri.EscapeDataString(key), StringComparison.Ordinal)
            .Replace("${etag}", Uri.EscapeDataString(etag.Trim('"')), StringComparison.Ordinal)
            .Replace("${size}", size.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("${mimeType}", Uri.EscapeDataString("application/octet-stream"), StringComparison.Ordinal);
        // Custom variables have no values here and become empty: "my_var1=${x:var1}" turns into
        // "my_var1=".
        body = System.Text.RegularExpressions.Regex.Replace(body, @"\$\{x:[^}]*\}", "");
        try
        {
            using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
            using var answer = await s_callbackHttp.PostAsync(url, content).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode) AddCallBack(CallbackDone, key);
            else AddFailure(CallbackFailed, key, $"the callback {url} answered {(int)answer.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            AddFailure(CallbackFailed, key, e.Message);
        }
    }

    static void Fail(string func_name, string subject, Exception e)
    {
        var text = Describe(e);
        Debug.LogError($"[oss] {func_name} {subject}: {text}");
        AddFailure(func_name, subject, text);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"[oss] could not remove {path}: {e.Message}"); }
    }
}
