/*
 * Defines the serve-cdn command, which runs a development CDN over a folder and can make it
 * misbehave on purpose. Create declares the options and attaches an action; the folder, address
 * and fault numbers are read and checked there before the server is started, so bad input ends the
 * command without opening a port. The fault settings are then copied onto the running server's
 * Faults object. After that the action only waits in ServeCommand.UntilStoppedAsync, and the
 * server is disposed when the wait ends.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>serve-cdn &lt;folder&gt; --port N</c>: the development CDN until Ctrl+C, with optional faults for rehearsals.</summary>
internal sealed class ServeCdnCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var folder = new Argument<string>("folder") { Description = "CDN folder to serve (as built by the cdn command)" };
        var port = new Option<int>("--port") { Description = "Port (0 picks a free one)", DefaultValueFactory = _ => 8080 };
        // The option comes from ServeCommand, as in the other serve commands, and
        // ServeCommand.HostOf turns it back into an address.
        var host = ServeCommand.HostOption();
        var seed = new Option<int>("--seed") { Description = "Seed of the random choice of failed requests", DefaultValueFactory = _ => 1 };
        // Without a default factory an omitted rate is 0, so no request is picked to fail unless
        // asked for; --error-status alone changes nothing.
        var errorRate = new Option<double>("--error-rate") { Description = "Share of requests (0 to 1) answered with an HTTP error" };
        var errorStatus = new Option<int>("--error-status") { Description = "Status of those errors", DefaultValueFactory = _ => 503 };
        var stallMs = new Option<int>("--stall-ms") { Description = "Delay in milliseconds before every response" };
        var truncate = new Option<long>("--truncate-after") { Description = "Cut every body after this many bytes", DefaultValueFactory = _ => -1 };
        var rate = new Option<long>("--rate") { Description = "Send bodies at about this many bytes per second" };
        var ignoreRanges = new Option<bool>("--ignore-ranges") { Description = "Answer range requests with 200 and the whole file" };
        var staleFrom = new Option<string>("--stale-from") { Description = "Folder of older copies served instead of the current files" };
        var stale = new Option<string[]>("--stale") { Description = "Only these files (relative names, e.g. android/asset/ui.rbnd) are served stale" };
        var faultPath = new Option<string>("--fault-path") { Description = "Faults apply only to request paths starting with this, e.g. /android/asset/" };

        var command = new Command("serve-cdn", "Serve a CDN folder (on 127.0.0.1 unless --host says otherwise) with byte ranges, the version configuration and switchable faults")
        {
            folder, port, host, seed, errorRate, errorStatus, stallMs, truncate, rate, ignoreRanges, staleFrom, stale, faultPath,
        };
        // Runs only when the command is invoked. The option objects are captured by the lambda and
        // serve as keys into the parse result.
        command.SetAction(async (result, cancellationToken) =>
        {
            var root = ContentFolder.RequireFolder(result.GetValue(folder)!, "CDN folder");
            var chosenPort = ServeCommand.PortOf(result, port);
            var address = ServeCommand.HostOf(result, host);
            var share = result.GetValue(errorRate);
            // Written as a negated range so that NaN is refused too: NaN fails both comparisons,
            // whereas a test for below 0 or above 1 would let it pass. Both ends are allowed.
            if (!(share is >= 0 and <= 1))
                throw new ToolInputException($"--error-rate {share} is not between 0 and 1");
            var status = result.GetValue(errorStatus);
            if (status is < 400 or > 599)
                throw new ToolInputException($"--error-status {status} is not an HTTP error status (400 to 599)");
            var stall = result.GetValue(stallMs);
            if (stall < 0)
                throw new ToolInputException($"--stall-ms {stall} is negative");
            var cut = result.GetValue(truncate);
            // -1 is the default and means off, which leaves 0 as a valid limit; only values below
            // -1 are refused.
            if (cut < -1)
                throw new ToolInputException($"--truncate-after {cut} is negative (-1 switches it off)");
            var bytesPerSecond = result.GetValue(rate);
            if (bytesPerSecond < 0)
                throw new ToolInputException($"--rate {bytesPerSecond} is negative");
            // Null when the option is left out, and it stays null then. A given folder is made
            // absolute and must exist, so a mistyped path stops the command here.
            var staleFolder = result.GetValue(staleFrom);
            if (staleFolder != null)
                staleFolder = ContentFolder.RequireFolder(staleFolder, "--stale-from folder");

            // Serving it is still useful (a folder being built, fault tests), but a client would find no update there.
            if (!CdnBuilder.HoldsLayout(root)) context.Error.WriteLine("warning: " + CdnBuilder.NoLayout(root));
            // The seed goes in at the start, while the other fault settings follow through Faults.
            // The await using disposes the server on Ctrl+C and also when a later line throws.
            await using var server = await DevCdnServer.StartAsync(root, chosenPort, result.GetValue(seed), context.Console.Profile.Out.Writer, cancellationToken, address);
            var faults = server.Faults;
            faults.ErrorRate = share;
            faults.ErrorStatus = status;
            faults.Stall = TimeSpan.FromMilliseconds(stall);
            faults.TruncateAfterBytes = cut;
            faults.BytesPerSecond = bytesPerSecond;
            faults.IgnoreRanges = result.GetValue(ignoreRanges);
            faults.StaleFolder = staleFolder;
            // An omitted --stale becomes an empty set instead of null. Names are compared exactly,
            // including case, so they must be spelled as in the option's example.
            faults.StaleFiles = new HashSet<string>(result.GetValue(stale) ?? []);
            faults.OnlyPathPrefix = result.GetValue(faultPath);
            // The doubled braces print as literal {0}, {1} and {2}, giving a template to paste
            // into a client configuration. Nothing separates BaseUrl from version_config, so
            // BaseUrl has to end in a slash.
            context.Info($"serving {root} at {server.BaseUrl} (version configuration: {server.BaseUrl}version_config?channel={{0}}&big={{1}}&small={{2}}); Ctrl+C stops");
            await ServeCommand.UntilStoppedAsync(cancellationToken);
            return 0;
        });
        return command;
    }
}
