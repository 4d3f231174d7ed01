/*
 * Turns the options into an AnalyticsCollectorOptions value, starts the collector server with it
 * and keeps the process alive until cancellation. One defaults object supplies both the options'
 * default values and the base that the action copies with its changes, so the two cannot drift
 * apart. Limits and the pairing of the archive options are checked before the server starts.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary>
/// <c>serve-analytics --port N --out file [--max-file-mb N] [--daily false] [--dedup-window N] [--archive-s3 ENDPOINT --bucket NAME]</c>:
/// the development analytics collector until Ctrl+C.
/// </summary>
internal sealed class ServeAnalyticsCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var defaults = new AnalyticsCollectorOptions { Output = "analytics-events.jsonl" };
        var port = new Option<int>("--port") { Description = "Port (0 picks a free one)", DefaultValueFactory = _ => 8090 };
        var host = ServeCommand.HostOption();
        var output = new Option<string>("--out") { Description = "File the events are appended to, one JSON object per line", DefaultValueFactory = _ => defaults.Output };
        // The option counts in megabytes while the setting is in bytes: the default is divided by
        // 1,048,576 here and the chosen value multiplied by it in the action.
        var maxFile = new Option<long>("--max-file-mb") { Description = "Close the file and begin a new one before it passes this size", DefaultValueFactory = _ => defaults.MaxFileBytes / (1024 * 1024) };
        var daily = new Option<bool>("--daily") { Description = "Also close the file at each UTC midnight (false: by size only)", DefaultValueFactory = _ => defaults.RotateDaily };
        var window = new Option<int>("--dedup-window") { Description = "How many of the latest event ids are remembered to refuse a batch sent twice", DefaultValueFactory = _ => defaults.DeduplicationWindow };
        var archive = new Option<string>("--archive-s3") { Description = "Upload each closed file to this S3-compatible endpoint, then delete it locally" };
        var bucket = new Option<string>("--bucket") { Description = "Bucket of --archive-s3 (created when missing)" };
        var command = new Command("serve-analytics",
            "Collect the client's analytics events (on 127.0.0.1 unless --host says otherwise) into files of one JSON object per line; the archive's key pair comes from "
            + JsonAppConfig.AccessKeyIdVariable + " and " + JsonAppConfig.AccessKeySecretVariable)
        {
            port, host, output, maxFile, daily, window, archive, bucket,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            var file = result.GetValue(output)!;
            // Events are appended to a file, so an existing folder at this path is refused up
            // front.
            if (Directory.Exists(file)) throw new ToolInputException($"--out {file} is a folder");
            var megabytes = result.GetValue(maxFile);
            // Zero or a negative size would leave no room for a single event.
            if (megabytes < 1) throw new ToolInputException($"--max-file-mb {megabytes} must be at least 1");
            var ids = result.GetValue(window);
            if (ids < 1) throw new ToolInputException($"--dedup-window {ids} must be at least 1");
            // The copy leaves the shared defaults untouched. A limit of 5 megabytes, for example,
            // becomes 5,242,880 bytes.
            var options = defaults with
            {
                Output = file,
                Host = ServeCommand.HostOf(result, host),
                Port = ServeCommand.PortOf(result, port),
                MaxFileBytes = megabytes * 1024 * 1024,
                RotateDaily = result.GetValue(daily),
                DeduplicationWindow = ids,
            };
            // --archive-s3 and --bucket are valid only together. Either one alone is an input
            // error, so a forgotten endpoint cannot silently leave closed files unarchived.
            if (result.GetValue(archive) is { } endpoint)
            {
                var name = result.GetValue(bucket) ?? throw new ToolInputException("--archive-s3 needs --bucket");
                options = options with { Archive = ObjectStorageCommandLine.Settings(endpoint, name, "--archive-s3"), ArchiveBucket = name };
            }
            else if (result.GetValue(bucket) is not null) throw new ToolInputException("--bucket needs --archive-s3");
            // Disposed asynchronously when the action ends, whether the wait below finishes or
            // throws.
            await using var server = await AnalyticsCollectorServer.StartAsync(options, context.Console.Profile.Out.Writer, cancellationToken);
            // The address comes from the started server rather than the options, because port 0 is
            // replaced by a real port only once it listens.
            context.Info($"collecting analytics at {server.EventsUrl} into {Path.GetFullPath(file)}"
                + (options.Archive is null ? "" : $", closed files archived to {options.Archive.Endpoint} bucket {options.ArchiveBucket}") + "; Ctrl+C stops");
            // Holds the action open; returning earlier would dispose the server straight after it
            // started.
            await ServeCommand.UntilStoppedAsync(cancellationToken);
            return 0;
        });
        return command;
    }
}
