using Amazon.S3;
using Amazon.S3.Model;

namespace Velstra.Tools;

/// <summary>
/// Uploads a CDN folder (as built by <c>cdn</c>) to an S3-compatible bucket, files under their relative paths,
/// up to <see cref="Concurrency"/> at once, readable by anyone (what a CDN serves is public). The version configuration is also stored as "version_config", the
/// path the client asks for (<see cref="UpdateUrls.DevelopmentVersionConfigPath"/>), with the bucket's own URL as
/// its CDN when the folder was built without one, so a client pointed at the bucket boots from it.
/// </summary>
internal sealed class CdnPublisher
{
    public const int Concurrency = 8;

    readonly AmazonS3Client _s3;
    readonly string _bucket;

    public CdnPublisher(AmazonS3Client s3, string bucket)
    {
        _s3 = s3;
        _bucket = bucket;
    }

    /// <summary>The bucket's base URL at <paramref name="endpoint"/> (path style), ending with "/".</summary>
    public static string BucketUrl(string endpoint, string bucket) => endpoint.TrimEnd('/') + "/" + bucket + "/";

    /// <summary>Uploads every file of <paramref name="folder"/>; <paramref name="uploaded"/> is told each finished key.</summary>
    public async Task<int> PublishAsync(string folder, string bucketUrl, Action<string> uploaded, CancellationToken cancellationToken)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + "/";
        await ObjectStorageSettings.EnsureBucketAsync(_s3, _bucket, cancellationToken);

        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(path => (Path: path, Key: path[root.Length..].Replace('\\', '/')))
            .OrderBy(file => file.Key, StringComparer.Ordinal)
            .ToList();
        await Parallel.ForEachAsync(files, new ParallelOptions { MaxDegreeOfParallelism = Concurrency, CancellationToken = cancellationToken },
            async (file, token) =>
            {
                await _s3.PutObjectAsync(new PutObjectRequest
                {
                    BucketName = _bucket, Key = file.Key, FilePath = file.Path, ContentType = ContentType(file.Key), CannedACL = S3CannedACL.PublicRead,
                }, token);
                uploaded(file.Key);
            });

        var versionConfig = root + CdnBuilder.VersionConfigFile;
        if (!File.Exists(versionConfig)) return files.Count;
        var config = JsonUtil.DeserializeObject<JsonVersionConfig>(await File.ReadAllTextAsync(versionConfig, cancellationToken));
        if (config.cdn.Length == 0) config.cdn = bucketUrl;
        await _s3.PutObjectAsync(new PutObjectRequest
        {
            BucketName = _bucket,
            Key = UpdateUrls.DevelopmentVersionConfigPath,
            ContentBody = config.ToJson(),
            ContentType = "application/json",
            CannedACL = S3CannedACL.PublicRead,
        }, cancellationToken);
        uploaded(UpdateUrls.DevelopmentVersionConfigPath);
        return files.Count + 1;
    }

    static string ContentType(string key) => Path.GetExtension(key).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}
