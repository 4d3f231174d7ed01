using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Engine;

namespace Velstra;

/// <summary>
/// Sends the download log to the log bucket with a client of its own: the storage manager's client, bucket and
/// "initialised" flag stay as the scripts left them. The outcome goes to the game log only.
/// </summary>
public static class DownloadLogUpload
{
    /// <summary>The running upload, for callers (tests, shutdown) that wait for it; completed when none ran.</summary>
    public static Task Last { get; private set; } = Task.CompletedTask;

    /// <summary>Creates the bucket when missing and uploads the file under <paramref name="key"/> on a background task.</summary>
    public static void Start(string localFile, string bucket, string key)
    {
        AmazonS3Client s3;
        try { s3 = ObjectStorageSettings.FromConfig().CreateClient(); }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or ArgumentException)
        {
            Debug.LogError("[oss] download log not uploaded: " + e.Message);
            return;
        }
        Last = Task.Run(async () =>
        {
            using (s3)
            {
                try
                {
                    await ObjectStorageSettings.EnsureBucketAsync(s3, bucket).ConfigureAwait(false);
                    await s3.PutObjectAsync(new PutObjectRequest { BucketName = bucket, Key = key, FilePath = localFile }).ConfigureAwait(false);
                    Debug.Log($"[oss] download log uploaded to {bucket}/{key}");
                }
                catch (Exception e) when (e is AmazonServiceException or HttpRequestException or IOException or TaskCanceledException or AmazonClientException)
                {
                    Debug.LogError($"[oss] download log upload to {bucket}/{key} failed: {e.Message}");
                }
            }
        });
    }
}
