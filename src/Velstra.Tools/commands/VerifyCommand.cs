/*
 * Defines the verify command, which checks a signed CDN against trusted public keys. The action
 * reads the keys, lets CdnFolderCheck examine either a folder or a published URL, and turns the
 * returned list of failures into error lines and an exit code.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>verify &lt;cdn folder or URL&gt; --key PUBFILE</c>: checks a signed CDN before release; exit code 1 when anything fails.</summary>
internal sealed class VerifyCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var folder = new Argument<string>("cdn") { Description = "CDN folder (cdn --sign) to check, or the http(s) URL it was published at (a bucket)" };
        var keys = new Option<string[]>("--key") { Description = "Public key file(s) trusted to sign the release", Required = true, AllowMultipleArgumentsPerToken = true };
        var command = new Command("verify", "Check a signed CDN folder: signatures, expiry, and the size and SHA-256 of every file") { folder, keys };
        command.SetAction(result =>
        {
            var where = result.GetValue(folder)!;
            var trusted = KeyFiles.ReadTrusted(result.GetValue(keys)!);
            // The prefix alone decides, and it is case-sensitive: a value that starts with neither
            // is taken as a folder path. Both branches get the current UTC time, against which
            // expiry is judged.
            var failures = where.StartsWith("http://", StringComparison.Ordinal) || where.StartsWith("https://", StringComparison.Ordinal)
                ? CdnFolderCheck.RunPublished(where, trusted, DateTimeOffset.UtcNow)
                : CdnFolderCheck.RunFolder(where, trusted, DateTimeOffset.UtcNow);
            foreach (var failure in failures)
                context.Error.WriteLine("fail: " + failure);
            // Tested after the loop, so one run reports the whole list of failures before it
            // returns the failing exit code.
            if (failures.Count > 0)
                return ToolsCli.Failure;
            context.Info($"{result.GetValue(folder)}: every signed manifest and file verifies");
            return 0;
        });
        return command;
    }
}
