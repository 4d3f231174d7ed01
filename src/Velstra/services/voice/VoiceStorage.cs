/*
 * Stores voice messages in one S3 bucket through a client that lives as long as this object. An
 * upload makes the file id, and MessageKey and TranscriptKey derive both object names from it, so
 * the id alone is enough to fetch the message or its transcript later. VoiceMessageFile.ReadFile
 * checks a message before it is uploaded and again before a download replaces the local file.
 */
using System.Net;
using Amazon.S3;
using Amazon.S3.Model;

namespace Velstra;

/// <summary>
/// Voice messages in the object storage: "voice/&lt;file id&gt;.vvo" and, when the sender knew what was said,
/// "voice/&lt;file id&gt;.txt" beside it. Any thread.
/// </summary>
public sealed class VoiceStorage : IDisposable
{
    public const string DefaultBucket = "velstra-voice";

    readonly AmazonS3Client _s3;

    public VoiceStorage(ObjectStorageSettings settings, string bucket)
    {
        _s3 = settings.CreateClient();
        Bucket = bucket;
    }

    public string Bucket { get; }

    public static string MessageKey(string fileId) => $"voice/{fileId}.vvo";

    public static string TranscriptKey(string fileId) => $"voice/{fileId}.txt";

    public async Task EnsureBucketAsync(CancellationToken cancellationToken)
    {
        await ObjectStorageSettings.EnsureBucketAsync(_s3, Bucket, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Uploads a message file under a new file id, which it returns.</summary>
    public async Task<string> UploadAsync(string localFile, CancellationToken cancellationToken)
    {
        // Checked first, so a file that is not a voice message throws before anything is uploaded.
        var message = VoiceMessageFile.ReadFile(localFile) ?? throw new InvalidDataException($"{localFile} is not a voice message");
        // The "N" format is 32 hex digits without dashes.
        var fileId = Guid.NewGuid().ToString("N");
        await _s3.PutObjectAsync(new PutObjectRequest { BucketName = Bucket, Key = MessageKey(fileId), FilePath = localFile }, cancellationToken).ConfigureAwait(false);
        // An empty transcript gets no object, and ReadTranscriptAsync then answers null for that
        // id.
        if (message.Transcript.Length > 0)
            await _s3.PutObjectAsync(new PutObjectRequest { BucketName = Bucket, Key = TranscriptKey(fileId), ContentBody = message.Transcript }, cancellationToken).ConfigureAwait(false);
        return fileId;
    }

    /// <summary>Downloads a message into <paramref name="localFile"/>, replacing it only once the whole message arrived.</summary>
    public async Task DownloadAsync(string fileId, string localFile, CancellationToken cancellationToken)
    {
        // The random part keeps simultaneous downloads to the same target from sharing a partial
        // file; being beside the target, it can be renamed into place.
        var partial = $"{localFile}.{Guid.NewGuid():N}.part";
        try
        {
            // Both streams are closed when this statement ends, before the partial file is read
            // back and moved.
            using (var response = await _s3.GetObjectAsync(Bucket, MessageKey(fileId), cancellationToken).ConfigureAwait(false))
            await using (var file = File.Create(partial))
                await response.ResponseStream.CopyToAsync(file, cancellationToken).ConfigureAwait(false);
            if (VoiceMessageFile.ReadFile(partial) is null) throw new InvalidDataException($"object {MessageKey(fileId)} is not a voice message");
            File.Move(partial, localFile, overwrite: true);
        }
        finally
        {
            // After a successful move the partial file is gone; this removes what a failed,
            // cancelled or rejected download left.
            if (File.Exists(partial)) File.Delete(partial);
        }
    }

    /// <summary>The transcript stored beside the message; null when there is none.</summary>
    public async Task<string?> ReadTranscriptAsync(string fileId, CancellationToken cancellationToken)
    {
        try
        {
            using var response = await _s3.GetObjectAsync(Bucket, TranscriptKey(fileId), cancellationToken).ConfigureAwait(false);
            using var reader = new StreamReader(response.ResponseStream);
            return await reader.ReadToEndAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            // Only a missing object counts as no transcript; other storage errors reach the
            // caller.
            return null;
        }
    }

    public void Dispose() => _s3.Dispose();
}
