/*
 * Checks a CDN folder and the bucket options, then uploads through CdnPublisher. Input checks come
 * first and throw ToolInputException, so a wrong folder, prefix or count is reported before a
 * storage client exists. Service and network errors during the upload are caught here and give
 * exit code 1, while success prints the bucket address to hand to the client.
 */
using System.CommandLine;
using Amazon.Runtime;

namespace Velstra.Tools;

/// <summary>
/// <c>publish &lt;cdn folder&gt; --s3 &lt;endpoint&gt; --bucket &lt;name&gt; [--region R] [--release-prefix P --keep N]</c>:
/// a CDN folder into an S3-compatible bucket, published whole.
/// </summary>
internal sealed class PublishCommand : IToolCommand
{
    /// <summary>
    /// Ten minutes, put in place of the timeout that the shared storage settings carry.
    /// </summary>
    private const double UploadTimeoutSeconds = 600;

    public Command Create(ToolContext context)
    {
        var folder = new Argument<string>("folder") { Description = "CDN folder to upload (as built by the cdn command)" };
        var endpoint = new Option<string>("--s3") { Description = "Endpoint of the S3-compatible service, e.g. http://127.0.0.1:9000", Required = true };
        var bucket = new Option<string>("--bucket") { Description = "Bucket to upload into (created when missing)", Required = true };
        var region = new Option<string>("--region") { Description = "Region of the bucket (default: " + ObjectStorageSettings.DefaultRegion + ")" };
        var releasePrefix = new Option<string>("--release-prefix") { Description = "Upload the release under PREFIX/big.small/ and switch the version configuration to it last, e.g. releases/" };
        var keep = new Option<int>("--keep") { Description = "Releases kept under --release-prefix, the new one included (default 3); older ones are deleted", DefaultValueFactory = _ => 3 };
        var command = new Command("publish",
            "Upload a CDN folder to an S3-compatible bucket; the key pair comes from " + JsonAppConfig.AccessKeyIdVariable + " and " + JsonAppConfig.AccessKeySecretVariable)
        {
            folder, endpoint, bucket, region, releasePrefix, keep,
        };
        // The token is handed down to PublishAsync, so cancelling the invocation can stop an
        // upload in progress.
        command.SetAction(async (result, cancellationToken) =>
        {
            var root = ContentFolder.RequireFolder(result.GetValue(folder)!, "CDN folder");
            // An existing folder is not enough: without the CDN layout the command stops here
            // instead of uploading unrelated files.
            if (!CdnBuilder.HoldsLayout(root)) throw new ToolInputException("nothing to publish: " + CdnBuilder.NoLayout(root));
            var url = result.GetValue(endpoint)!;
            var name = result.GetValue(bucket)!;
            var prefix = ReleasePrefix(result.GetValue(releasePrefix));
            // The new release counts towards the number kept, so 0 would leave no room for it. The
            // check applies even when no --release-prefix is given.
            if (result.GetValue(keep) < 1)
                throw new ToolInputException("--keep must be at least 1");
            // A release carries files of a hundred megabytes and more: one upload may take minutes, not the game's seconds.
            var settings = ObjectStorageCommandLine.Settings(url, name, "--s3") with
            {
                TimeoutSeconds = UploadTimeoutSeconds,
                Region = result.GetValue(region) is { Length: > 0 } chosen ? chosen : ObjectStorageSettings.DefaultRegion,
            };
            using var s3 = settings.CreateClient();
            var bucketUrl = CdnPublisher.BucketUrl(url, name);
            int count;
            try
            {
                // A null prefix means no release folder was asked for. Progress lines go out
                // through context.Info as the publisher reports them.
                count = await new CdnPublisher(s3, name).PublishAsync(root, bucketUrl, prefix, result.GetValue(keep), context.Info, cancellationToken);
            }
            catch (Exception e) when (e is AmazonServiceException or HttpRequestException)
            {
                // Neither exception type is among those ToolsCli.Run turns into a message, so
                // without this catch they would leave Run as unhandled exceptions.
                context.Error.WriteLine($"publish failed: {e.Message}");
                return 1;
            }
            context.Info($"published {count} objects to {bucketUrl} (client: --cdn {bucketUrl})");
            return 0;
        });
        return command;
    }

    /// <summary>A relative folder of plain names ending with "/", or null when not given.</summary>
    private static string? ReleasePrefix(string? prefix)
    {
        if (string.IsNullOrEmpty(prefix))
            return null;
        // Both "releases" and "releases/" become "releases/", so a version folder can be appended
        // directly.
        var folder = prefix.EndsWith('/') ? prefix : prefix + "/";
        // The path check is given the name without its closing slash. It returns null for an
        // acceptable path and otherwise the reason, which goes into the message.
        if (Engine.RelativeContentPath.Check(folder.TrimEnd('/')) is { } reason)
            throw new ToolInputException($"--release-prefix \"{prefix}\": {reason}");
        return folder;
    }
}
