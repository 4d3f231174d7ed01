using Amazon.Runtime;
using Amazon.S3;

namespace Velstra;

/// <summary>
/// Where the object storage is and the key pair to reach it: the configuration, overridden by the environment
/// (<see cref="JsonAppConfig"/>). Makes the S3-compatible clients of the storage manager and the download-log upload.
/// </summary>
public sealed record ObjectStorageSettings(string Endpoint, string AccessKeyId, string AccessKeySecret,
    double TimeoutSeconds = ObjectStorageSettings.DefaultTimeoutSeconds)
{
    public const int MaxErrorRetry = 3;
    public const double DefaultTimeoutSeconds = 10;
    public const string DefaultRegion = "us-east-1";

    /// <summary>The region requests are signed for.</summary>
    public string Region { get; init; } = DefaultRegion;

    /// <summary>The configured settings; <paramref name="endpoint"/>, when not empty, replaces the configured endpoint.</summary>
    public static ObjectStorageSettings FromConfig(string? endpoint = null)
    {
        var config = AppConst.appConfig;
        return new ObjectStorageSettings(
            endpoint is { Length: > 0 } ? endpoint : config?.ossEndpoint ?? "",
            config?.accessKeyId ?? "",
            config?.accessKeySecret ?? "",
            config?.ossTimeout ?? DefaultTimeoutSeconds);
    }

    /// <summary>An endpoint without a scheme is reached over HTTPS.</summary>
    public string ServiceUrl => Endpoint.Contains("://", StringComparison.Ordinal) ? Endpoint : "https://" + Endpoint;

    /// <summary>These settings when a client can be made from them; throws, as <see cref="CreateClient"/> would, when no endpoint is configured or it is no http(s) address.</summary>
    public ObjectStorageSettings Checked()
    {
        if (Endpoint.Length == 0) throw new InvalidOperationException("no object storage endpoint is configured (ossEndpoint or " + JsonAppConfig.OssEndpointVariable + ")");
        if (!Uri.TryCreate(ServiceUrl, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https") || url.Host.Length == 0)
            throw new ArgumentException($"the object storage endpoint \"{Endpoint}\" is not a web address (http://host:port or a host name)");
        return this;
    }

    /// <summary>
    /// A client with at most three retries, each waiting <see cref="TimeoutSeconds"/> for an answer; throws when no
    /// endpoint is configured or it is no http(s) address.
    /// </summary>
    public AmazonS3Client CreateClient()
    {
        Checked();
        var config = new AmazonS3Config
        {
            ServiceURL = ServiceUrl,
            ForcePathStyle = true,
            AuthenticationRegion = Region,
            MaxErrorRetry = MaxErrorRetry,
            Timeout = TimeSpan.FromSeconds(TimeoutSeconds > 0 ? TimeoutSeconds : DefaultTimeoutSeconds),
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        };
        AWSCredentials credentials = AccessKeyId.Length > 0
            ? new BasicAWSCredentials(AccessKeyId, AccessKeySecret)
            : new AnonymousAWSCredentials();
        return new AmazonS3Client(credentials, config);
    }

    /// <summary>Creates <paramref name="bucket"/> unless it exists.</summary>
    public static async Task EnsureBucketAsync(IAmazonS3 s3, string bucket, CancellationToken cancellationToken = default)
    {
        if (await Amazon.S3.Util.AmazonS3Util.DoesS3BucketExistV2Async(s3, bucket).ConfigureAwait(false)) return;
        // Outside the default region a new bucket must name its region.
        var region = s3.Config.AuthenticationRegion;
        await s3.PutBucketAsync(new Amazon.S3.Model.PutBucketRequest
        {
            BucketName = bucket,
            BucketRegion = region is { Length: > 0 } && region != DefaultRegion ? Amazon.S3.S3Region.FindValue(region) : null,
        }, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Never the key pair: settings may be logged.</summary>
    public override string ToString() => $"object storage at {Endpoint}";
}
