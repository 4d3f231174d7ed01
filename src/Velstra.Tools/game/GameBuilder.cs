using System.Diagnostics;
using System.Globalization;

namespace Velstra.Tools;

/// <summary>
/// A game folder into a package (or a CDN folder) in one go: bundles, scripts, then the package or cdn step, each
/// skipped when its inputs are what they were at its last run (<see cref="BuildStamp"/>). Built content is kept
/// in the output's cache folder, so a package and a CDN folder made into one output share it.
/// </summary>
internal static class GameBuilder
{
    /// <summary>The output's cache: built content and the stamp of each step.</summary>
    public const string CacheFolder = ".velstra-build";

    public const string CdnFolder = "cdn";

    /// <summary>Runs the steps that are out of date; the exit code of the first step that fails, else 0.</summary>
    public static int Build(GameBuildRequest request, ToolContext context)
    {
        var output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(request.Output));
        foreach (var source in new[] { request.Game.Config, request.Game.Scripts, request.Game.Assets })
            if (ContentFolder.Overlap(output, source))
                throw new ToolInputException($"--out \"{request.Output}\" and the game's source \"{source}\" overlap; build elsewhere (for example into the game's build/ folder)");
        var content = ContentOf(output);
        var stamps = StampsOf(output);
        var digests = FileDigests.Load(stamps);
        try
        {
            return Build(request, context, output, content, stamps, digests);
        }
        finally
        {
            digests.Save();
        }
    }

    static int Build(GameBuildRequest request, ToolContext context, string output, string content, string stamps, FileDigests digests)
    {
        BuildBundles(request.Game, output, context, digests);
        Step("scripts", new BuildStamp("scripts", digests).Add("bytecode " + (request.Compiler is not null)).AddFolder(request.Game.Scripts), stamps, context,
            built: [Path.Combine(content, OutputMarker.FileName("scripts"))],
            () => ScriptBundleBuilder.Build(request.Game.Scripts, content, request.Compiler, context,
                record: ScriptBundleRecord.Take(Path.Combine(stamps, "script-bundles"), digests)) is not null);

        var version = request.Version.ToString();
        var last = new BuildStamp(request.Cdn ? "cdn" : "package", digests)
            .Add("version " + version)
            .Add("arguments " + string.Join('\0', request.StepArguments))
            .AddFolder(content);
        // A key file named by path changes what the step signs or trusts even when its path stays.
        KeyFiles.Stamp(request.StepArguments, last);
        string[] arguments;
        string[] built;
        if (request.Cdn)
        {
            var cdn = Path.Combine(output, CdnFolder);
            arguments = ["cdn", content, "--out", cdn, "--version", version, .. request.StepArguments];
            built = [cdn];
        }
        else
        {
            var package = Path.Combine(output, request.Name);
            last.AddFile(request.Game.Config, GameFolder.ConfigFile).Add("apk " + request.Apk);
            arguments = ["package", content, "--out", package, "--config", request.Game.Config, "--version", version,
                "--cache", Path.Combine(output, CacheFolder, "package")];
            built = [package];
            if (request.Apk)
            {
                arguments = [.. arguments, "--apk", package + ".apk"];
                built = [.. built, package + ".apk"];
            }
            arguments = [.. arguments, .. request.StepArguments];
        }
        int code = 0;
        Step(request.Cdn ? "cdn" : "package", last, stamps, context, built, () => (code = ToolsCli.Run(arguments, context.Console, context.Error)) == 0);
        if (code == 0) context.Info($"{request.Name} {version} built into {output}");
        return code;
    }

    /// <summary>The built content (bundles and scripts) kept in the cache of <paramref name="output"/>.</summary>
    public static string ContentOf(string output) => Path.Combine(Path.GetFullPath(output), CacheFolder, "content");

    static string StampsOf(string output) => Path.Combine(Path.GetFullPath(output), CacheFolder, "stamps");

    /// <summary>The bundles step alone, when its sources changed.</summary>
    public static void BuildBundles(GameFolder game, string output, ToolContext context)
    {
        var digests = FileDigests.Load(StampsOf(output));
        try
        {
            BuildBundles(game, output, context, digests);
        }
        finally
        {
            digests.Save();
        }
    }

    static void BuildBundles(GameFolder game, string output, ToolContext context, FileDigests digests)
    {
        var content = ContentOf(output);
        Step("bundles", new BuildStamp("bundles", digests).AddFolder(game.Assets), StampsOf(output), context,
            built: [Path.Combine(content, OutputMarker.FileName("bundles"))],
            () => BundleBuilder.Build(game.Assets, content, context) is not null);
    }

    /// <summary>Runs <paramref name="work"/> unless the stamp matches and everything it makes is there; records the stamp when it succeeds.</summary>
    static void Step(string name, BuildStamp stamp, string stamps, ToolContext context, string[] built, Func<bool> work)
    {
        var stampFile = Path.Combine(stamps, name);
        if (stamp.Matches(stampFile) && built.All(Path.Exists))
        {
            context.Info($"{name}: up to date");
            return;
        }
        // A failed run must not leave the stamp of an earlier good one in place of what it half replaced.
        Directory.CreateDirectory(stamps);
        File.Delete(stampFile);
        var clock = Stopwatch.StartNew();
        if (!work()) return;
        stamp.Record(stampFile);
        context.Info(string.Format(CultureInfo.InvariantCulture, "{0}: built in {1:0.00} s", name, clock.Elapsed.TotalSeconds));
    }
}
