/*
 * Declares the "bundles" command line and passes its values to BundleBuilder.Build when the
 * command is invoked.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>bundles &lt;source&gt; --out &lt;content&gt;</c>: asset bundles and their manifest from a source folder.</summary>
internal sealed class BundlesCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var source = new Argument<string>("source") { Description = "Source folder: asset/<bundle>/..., mapasset/<id>/..., optional bundles.json" };
        var output = new Option<string>("--out") { Description = "Content folder whose asset/, mapasset/ and StreamingAssets are replaced", Required = true };
        var force = OutputMarker.CreateForceOption();
        var command = new Command("bundles", "Build .rbnd asset bundles and the manifest bundle StreamingAssets") { source, output, force };
        // Values exist only in the parse result, so they are read here and not in Create. An
        // exception from the build skips the 0 and reaches ToolsCli.Run, which chooses the exit
        // code.
        command.SetAction(result =>
        {
            BundleBuilder.Build(result.GetValue(source)!, result.GetValue(output)!, context, result.GetValue(force));
            return 0;
        });
        return command;
    }
}
