using System.Security.Cryptography;
using System.Threading.Channels;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Velstra.Tools;

/// <summary>
/// Moves the collector's closed files to an S3-compatible bucket, one at a time in the order closed, through the
/// same client settings as <c>publish</c>. A local file is deleted only after the store confirmed the upload (its
/// ETag is the file's MD5); a failed upload is tried again after the pauses of <see cref="RetryBackoff.Analytics"/>.
/// Files not yet uploaded when the collector stops are picked up by the next start.
/// </summary>
internal sealed class ClosedFileArchiver : IAsyncDisposable
{
    readonly AmazonS3Client _s3;
    readonly string _bucket;
    readonly TextWriter _log;
    readonly Channel<string> _files = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource _stop = new();
    readonly Task _worker;

    public ClosedFileArchiver(ObjectStorageSettings settings, string bucket, TextWriter log)
    {
        _s3 = settings.CreateClient();
        _bucket = bucket;
        _log = log;
        _worker = Task.Run(RunAsync);
    }

    /// <summary>Queues a closed file; any thread.</summary>
    public void Add(string path) => _files.Writer.TryWrite(path);

    public async ValueTask DisposeAsync()
    {
        _files.Writer.TryComplete();
        _stop.Cancel();
        try { await _worker; }
        catch (OperationCanceledException) { }
        _s3.Dispose();
        _stop.Dispose();
    }

    async Task RunAsync()
    {
        var token = _stop.Token;
        await Retrying("create the bucket " + _bucket, () => ObjectStorageSettings.EnsureBucketAsync(_s3, _bucket, token), token);
        await foreach (var path in _files.Reader.ReadAllAsync(token))
            await Retrying("archive " + path, () => UploadAsync(path, token), token);
    }

    async Task UploadAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path)) return;
        var key = Path.GetFileName(path);
        string md5;
        await using (var file = File.OpenRead(path)) md5 = Convert.ToHexStringLower(await MD5.HashDataAsync(file, token));
        var answer = await _s3.PutObjectAsync(new PutObjectRequest
        {
            BucketName = _bucket, Key = key, FilePath = path, ContentType = "application/x-ndjson",
        }, token);
        if (!string.Equals(answer.ETag?.Trim('"'), md5, StringComparison.OrdinalIgnoreCase))
            throw new IOException($"the store answered ETag {answer.ETag} for {key}, not its MD5 {md5}");
        File.Delete(path);
        _log.WriteLine($"[analytics] archived {key} to bucket {_bucket}");
    }

    async Task Retrying(string what, Func<Task> work, CancellationToken token)
    {
        for (int failures = 1; ; failures++)
        {
            try
            {
                await work();
                return;
            }
            catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException or UnauthorizedAccessException
                || (e is OperationCanceledException && !token.IsCancellationRequested))
            {
                _log.WriteLine($"[analytics] could not {what}: {e.Message}; trying again in {RetryBackoff.Analytics.SecondsAfter(failures):0} s");
            }
            await Task.Delay(RetryBackoff.Analytics.DelayAfter(failures), token);
        }
    }
}
