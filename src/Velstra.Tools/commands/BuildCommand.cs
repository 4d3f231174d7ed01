/*
 * Translates the build options into one GameBuildRequest and hands it to GameBuilder.Build, whose
 * result becomes the exit code. The action opens the game folder first, because the default
 * package name comes from it, then rejects conflicting options before the build starts.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary>
/// <c>build &lt;game&gt; --out &lt;folder&gt; --version big.small [--cdn] [--apk] [--bytecode]</c>: a game folder into its
/// package (or CDN folder) in one incremental step. Options it does not know go to the package or cdn step.
/// </summary>
internal sealed class BuildCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var game = new Argument<string>("game") { Description = "Game folder: config/config.json, lua/, assets/ (docs/game-layout.md)" };
        var output = new Option<string>("--out") { Description = "Output folder: the package <name>/ (or cdn/) and the build cache .velstra-build/", Required = true };
        var version = new Option<string>("--version") { Description = "Resource version, big.small", Required = true };
        var name = new Option<string>("--name") { Description = "Package name (default: the game folder's name)" };
        var cdn = new Option<bool>("--cdn") { Description = "Write the CDN folder cdn/ for this version instead of the package" };
        var apk = new Option<bool>("--apk") { Description = "Also write the package as an Android-style zip <name>.apk" };
        var bytecode = new Option<bool>("--bytecode") { Description = "Precompile every script with luajit -b" };
        var luajit = new Option<string>("--luajit") { Description = "The luajit executable for --bytecode (default: luajit from PATH)" };
        var command = new Command("build", "Build a game folder: bundles, scripts with a syntax check, then the package or (--cdn) the CDN folder; unchanged steps are skipped")
        {
            game, output, version, name, cdn, apk, bytecode, luajit,
        };
        // Without this, an option meant for the package or cdn step would be a parse error. The
        // price is that a misspelled option is not refused here either: it travels on in
        // UnmatchedTokens.
        command.TreatUnmatchedTokensAsErrors = false;
        command.SetAction(result =>
        {
            var folder = GameFolder.Open(result.GetValue(game)!);
            if (result.GetValue(cdn) && result.GetValue(apk))
                throw new ToolInputException("--apk makes a package: leave it out with --cdn");
            // The arguments are evaluated before Build is entered, so a malformed version stops
            // the command with no step run. The compiler is looked up only with --bytecode;
            // --luajit alone has no effect, and a null compiler means scripts are not precompiled.
            return GameBuilder.Build(new GameBuildRequest(
                folder,
                result.GetValue(output)!,
                result.GetValue(name) ?? folder.Name,
                ReleaseVersion.Parse(result.GetValue(version)!, "--version"),
                result.GetValue(cdn),
                result.GetValue(apk),
                result.GetValue(bytecode) ? LuaJitCompiler.Find(result.GetValue(luajit)) : null,
                result.UnmatchedTokens), context);
        });
        return command;
    }
}
