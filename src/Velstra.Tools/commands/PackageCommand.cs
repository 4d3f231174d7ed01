/*
 * Maps the package options onto one PackageRequest for PackageBuilder.Build. Optional values that
 * were not given are passed as null, so choosing their defaults is left to the builder. The
 * version is parsed and the trusted keys are read while the request is being put together, which
 * means bad input there stops the command before the builder is entered.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>package &lt;content&gt; --out &lt;folder&gt; --config &lt;file&gt; --version big.small [--apk file]</c>.</summary>
internal sealed class PackageCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var content = new Argument<string>("content") { Description = "Folder of built content in the data-path layout (lua/, asset/, mapasset/, StreamingAssets)" };
        var output = new Option<string>("--out") { Description = "Package folder to write (replaced as a whole; see --force)", Required = true };
        var config = new Option<string>("--config") { Description = "The package configuration, written as config/config.json", Required = true };
        var version = new Option<string>("--version") { Description = "Resource version shipped in the package, big.small", Required = true };
        var updateScreen = new Option<string>("--update-screen") { Description = $"Update-screen bundle (default: {PackageLayout.UpdateScreenBundle} of the content)" };
        var apk = new Option<string>("--apk") { Description = "Also write the package as an Android-style zip (entries under assets/)" };
        // Several files may follow a single --trust, or the option may be repeated; both forms
        // fill the same array.
        var trust = new Option<string[]>("--trust") { Description = "Public key file(s) (keys new) whose signatures the client requires on every update", AllowMultipleArgumentsPerToken = true };
        var force = OutputMarker.CreateForceOption();
        var cache = new Option<string>("--cache") { Description = "Folder where the step keeps its data tree and a record of the package, so that the next run into the same --out copies, hashes and writes only what changed" };

        var command = new Command("package", "Build a package: configuration, update-screen bundle, content, files.txt and pack archives")
        {
            content, output, config, version, updateScreen, apk, trust, force, cache,
        };
        command.SetAction(result =>
        {
            // An absent --trust gives an empty array, which becomes null here, so the request
            // tells "no trusted keys" apart from a list of them. Build's outcome is not inspected:
            // only an exception changes the exit code from 0.
            PackageBuilder.Build(new PackageRequest(
                result.GetValue(content)!,
                result.GetValue(output)!,
                result.GetValue(config)!,
                result.GetValue(updateScreen),
                ReleaseVersion.Parse(result.GetValue(version)!, "--version"),
                result.GetValue(apk),
                result.GetValue(force),
                result.GetValue(trust) is { Length: > 0 } keys ? KeyFiles.ReadPublic(keys) : null,
                result.GetValue(cache)), context);
            return 0;
        });
        return command;
    }
}
