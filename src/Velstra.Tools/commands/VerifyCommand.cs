using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>verify &lt;cdn folder&gt; --key PUBFILE</c>: checks a signed CDN folder offline; exit code 1 when anything fails.</summary>
internal sealed class VerifyCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var folder = new Argument<string>("cdn") { Description = "CDN folder (cdn --sign) to check" };
        var keys = new Option<string[]>("--key") { Description = "Public key file(s) trusted to sign the release", Required = true, AllowMultipleArgumentsPerToken = true };
        var command = new Command("verify", "Check a signed CDN folder: signatures, expiry, and the size and SHA-256 of every file") { folder, keys };
        command.SetAction(result =>
        {
            var failures = CdnFolderCheck.Run(result.GetValue(folder)!, KeyFiles.ReadTrusted(result.GetValue(keys)!), DateTimeOffset.UtcNow);
            foreach (var failure in failures)
                context.Error.WriteLine("fail: " + failure);
            if (failures.Count > 0)
                return ToolsCli.Failure;
            context.Info($"{result.GetValue(folder)}: every signed manifest and file verifies");
            return 0;
        });
        return command;
    }
}
