using System.Globalization;
using Amazon.S3;
using Amazon.S3.Model;

namespace Velstra.Tools;

/// <summary>
/// Uploads a CDN folder (as built by <c>cdn</c>) to an S3-compatible bucket, readable by anyone (what a CDN serves
/// is public), stage by stage (<see cref="PublishOrder"/>), up to <see cref="Concurrency"/> files at once within a
/// stage. The version configuration is also stored as "version_config", the path the client asks for
/// (<see cref="UpdateUrls.DevelopmentVersionConfigPath"/>). An unsigned one names the bucket as its CDN when the
/// folder was built without one; a signed one goes up as the bytes that were signed. With a release prefix every
/// release lives in its own folder "PREFIX/big.small/", the configuration at the root switches to it last, and only
/// the newest releases are kept.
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

    /// <summary>Uploads every file of <paramref name="folder"/>; <paramref name="report"/> is told each key uploaded ("uploaded KEY") or deleted ("deleted KEY").</summary>
    /// <param name="releasePrefix">Folder of the release folders ("releases/"), or null to upload at the root.</param>
    /// <param name="keep">Release folders kept under the prefix, the new one included.</param>
    public async Task<int> PublishAsync(string folder, string bucketUrl, string? releasePrefix, int keep, Action<string> report, CancellationToken cancellationToken)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + "/";
        var config = ReadConfig(root);
        var releaseFolder = releasePrefix == null ? "" : releasePrefix + Version(config, root) + "/";
        var signed = File.Exists(ReleaseSigner.ConfigManifestPath(root + CdnBuilder.VersionConfigFile));
        var served = ServedConfig(config, signed, bucketUrl + releaseFolder, releasePrefix != null);
        await ObjectStorageSettings.EnsureBucketAsync(_s3, _bucket, cancellationToken);

        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(path => path[root.Length..].Replace('\\', '/'))
            .Where(name => !OutputMarker.IsMarker(name))
            .Select(name => new Upload(PublishOrder.Of(name) == PublishStage.VersionConfig ? name : releaseFolder + name, root + name, null, PublishOrder.Of(name)))
            .Append(new Upload(UpdateUrls.DevelopmentVersionConfigPath, served == null ? root + CdnBuilder.VersionConfigFile : null, served, PublishStage.VersionConfig))
            .ToList();
        foreach (var stage in Enum.GetValues<PublishStage>())
        {
            // Within the last stage the manifest and its signature go before the configuration they sign.
            var batch = files.Where(file => file.Stage == stage).OrderBy(file => ConfigRank(file.Key)).ToList();
            if (stage == PublishStage.VersionConfig)
            {
                foreach (var file in batch) await PutAsync(file, releasePrefix != null, report, cancellationToken);
                continue;
            }
            await Parallel.ForEachAsync(batch, new ParallelOptions { MaxDegreeOfParallelism = Concurrency, CancellationToken = cancellationToken },
                (file, token) => new ValueTask(PutAsync(file, releasePrefix != null, report, token)));
        }
        if (releasePrefix != null) await DeleteOldReleasesAsync(releasePrefix, keep, releaseFolder, report, cancellationToken);
        return files.Count;
    }

    static int ConfigRank(string key) =>
        key.EndsWith(ReleaseVerifier.ConfigManifestSuffix, StringComparison.Ordinal) ? 0
        : key.EndsWith(ReleaseVerifier.SignatureSuffix, StringComparison.Ordinal) ? 1
        : key == UpdateUrls.DevelopmentVersionConfigPath ? 3 : 2;

    sealed record Upload(string Key, string? FilePath, string? Body, PublishStage Stage);

    async Task PutAsync(Upload file, bool prefixed, Action<string> report, CancellationToken cancellationToken)
    {
        var request = new PutObjectRequest
        {
            BucketName = _bucket, Key = file.Key, ContentType = ContentType(file.Key), CannedACL = S3CannedACL.PublicRead,
        };
        if (file.FilePath != null) request.FilePath = file.FilePath;
        else request.ContentBody = file.Body;
        if (PublishOrder.CacheControl(file.Stage, prefixed) is { } cache) request.Headers.CacheControl = cache;
        await _s3.PutObjectAsync(request, cancellationToken);
        report("uploaded " + file.Key);
    }

    static JsonVersionConfig? ReadConfig(string root)
    {
        var path = root + CdnBuilder.VersionConfigFile;
        if (!File.Exists(path)) throw new ToolInputException($"\"{root}\" has no {CdnBuilder.VersionConfigFile}: it is not a CDN folder built by cdn");
        return JsonUtil.DeserializeObject<JsonVersionConfig>(File.ReadAllText(path));
    }

    static string Version(JsonVersionConfig? config, string root) =>
        config == null ? throw new ToolInputException($"{root}{CdnBuilder.VersionConfigFile} is not a version configuration")
        : config.version_big.ToString(CultureInfo.InvariantCulture) + "." + config.version_small.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The body of "version_config": an unsigned configuration names the release's URL when it names no CDN (or,
    /// under a release prefix, always); a signed one cannot change, so under a prefix it must already name it.
    /// </summary>
    static string? ServedConfig(JsonVersionConfig? config, bool signed, string releaseUrl, bool prefixed)
    {
        config ??= new JsonVersionConfig();
        if (signed)
        {
            if (prefixed && config.cdn != releaseUrl)
                throw new ToolInputException($"the signed version configuration names the CDN \"{config.cdn}\"; build the CDN folder with --cdn-url {releaseUrl}");
            return null;
        }
        if (prefixed || config.cdn.Length == 0) config.cdn = releaseUrl;
        return config.ToJson();
    }

    async Task DeleteOldReleasesAsync(string prefix, int keep, string current, Action<string> report, CancellationToken cancellationToken)
    {
        var keys = new List<string>();
        var request = new ListObjectsV2Request { BucketName = _bucket, Prefix = prefix };
        ListObjectsV2Response page;
        do
        {
            page = await _s3.ListObjectsV2Async(request, cancellationToken);
            keys.AddRange((page.S3Objects ?? []).Select(entry => entry.Key));
            request.ContinuationToken = page.NextContinuationToken;
        }
        while (page.IsTruncated == true);
        var releases = keys.Select(key => key[prefix.Length..].Split('/')[0]).Distinct()
            .Select(name => (name, version: ManifestVersion(name))).Where(release => release.version != null)
            .OrderByDescending(release => release.version!.Value.big).ThenByDescending(release => release.version!.Value.small)
            .Select(release => prefix + release.name + "/").ToList();
        var old = releases.Where(folder => folder != current).Skip(Math.Max(keep - 1, 0)).ToHashSet();
        var doomed = keys.Where(key => old.Any(folder => key.StartsWith(folder, StringComparison.Ordinal))).ToList();
        foreach (var chunk in doomed.Chunk(1000))
        {
            await _s3.DeleteObjectsAsync(new DeleteObjectsRequest { BucketName = _bucket, Objects = chunk.Select(key => new KeyVersion { Key = key }).ToList() }, cancellationToken);
            foreach (var key in chunk) report("deleted " + key);
        }
    }

    static (int big, int small)? ManifestVersion(string name) =>
        ReleaseManifest.TryParseVersion(name, out int big, out int small) && big >= 0 && small >= 0 ? (big, small) : null;

    static string ContentType(string key) => Path.GetExtension(key).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}
