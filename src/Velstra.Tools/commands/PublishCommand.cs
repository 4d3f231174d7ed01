using System.CommandLine;
using Amazon.Runtime;

namespace Velstra.Tools;

/// <summary><c>publish &lt;cdn folder&gt; --s3 &lt;endpoint&gt; --bucket &lt;name&gt;</c>: a CDN folder into an S3-compatible bucket.</summary>
internal sealed class PublishCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var folder = new Argument<string>("folder") { Description = "CDN folder to upload (as built by the cdn command)" };
        var endpoint = new Option<string>("--s3") { Description = "Endpoint of the S3-compatible service, e.g. http://127.0.0.1:9000", Required = true };
        var bucket = new Option<string>("--bucket") { Description = "Bucket to upload into (created when missing)", Required = true };
        var command = new Command("publish",
            "Upload a CDN folder to an S3-compatible bucket; the key pair comes from " + JsonAppConfig.AccessKeyIdVariable + " and " + JsonAppConfig.AccessKeySecretVariable)
        {
            folder, endpoint, bucket,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            var root = ContentFolder.RequireFolder(result.GetValue(folder)!, "CDN folder");
            if (!CdnBuilder.HoldsLayout(root)) throw new ToolInputException("nothing to publish: " + CdnBuilder.NoLayout(root));
            var url = result.GetValue(endpoint)!;
            var name = result.GetValue(bucket)!;
            var settings = ObjectStorageCommandLine.Settings(url, name, "--s3");
            using var s3 = settings.CreateClient();
            var bucketUrl = CdnPublisher.BucketUrl(url, name);
            int count;
            try
            {
                count = await new CdnPublisher(s3, name).PublishAsync(root, bucketUrl, key => context.Info("uploaded " + key), cancellationToken);
            }
            catch (Exception e) when (e is AmazonServiceException or HttpRequestException)
            {
                context.Error.WriteLine($"publish failed: {e.Message}");
                return 1;
            }
            context.Info($"published {count} objects to {bucketUrl} (client: --cdn {bucketUrl})");
            return 0;
        });
        return command;
    }
}
