/*
 * Turns the command line into one ClientOptions and reports what is wrong with it before anything
 * starts. Build declares the options, attaches checks to single options and then to the root for
 * combinations, and hands the converted values to the callback it was given. The checks only
 * record errors in the parse result, so the caller has to look at Errors first and invoke the
 * parse result only when that list is empty.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine;
using Engine.Raylib;
using Velstra.Client.Gallery;

namespace Velstra.Client;

/// <summary>The client's options and their checks: each bad option is one error line (exit code 2, see <see cref="Program"/>).</summary>
internal static class ClientCommandLine
{
    public static RootCommand Build(Func<ClientOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (frames keep pace with real time, nothing is drawn)." };
        // The custom parser replaces the library's own conversion, so bad text gives the error
        // worded in PositiveInt.
        var frames = new Option<int?>("--frames") { Description = "Exit with code 0 after this many frames.", CustomParser = r => PositiveInt(r, "--frames") };
        var platform = new Option<string?>("--platform") { Description = "Emulate a platform: android, ios or desktop (default: the real one)." };
        var package = new Option<string?>("--package") { Description = "The package: a folder, or an Android-style .apk zip with --platform android." };
        var persistent = new Option<string?>("--persistent") { Description = "Folder that stands for the device's persistent storage." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to this PNG file before exit (windowed only)." };
        var screenshotAt = new Option<int[]>("--screenshot-at") { Description = "Also save these frames beside --screenshot, as <name>-<frame>.png (repeatable)." };
        var cdn = new Option<string?>("--cdn") { Description = "A development CDN server (serve-cdn) to update from, e.g. http://127.0.0.1:8080/." };
        var scripts = new Option<string?>("--scripts") { Description = "File mode: read the scripts from this source folder instead of the script bundles; saved scripts reload in place (development)." };
        var scene = new Option<string?>("--scene") { Description = $"Show a built-in test scene instead of booting the game: {UIGallery.SceneName}." };
        scene.AcceptOnlyFromAmong(UIGallery.SceneName);
        var debugPort = new Option<int?>("--debug-port") { Description = "Development builds: serve the script debugger (Debug Adapter Protocol) on this port of 127.0.0.1; 0 picks a free one." };
        var debugWait = new Option<bool>("--debug-wait") { Description = "Hold the boot until a debugger client has attached (with --debug-port)." };
        var overlay = new Option<bool>("--overlay") { Description = "Development builds: show the frame overlay from the start (F3 shows and hides it)." };
        debugPort.Validators.Add(r =>
        {
            // A null also fails this pattern, so the check relies on validators running only for
            // an option that was given; leaving out --debug-port stays valid.
            if (r.GetValueOrDefault<int?>() is not (>= 0 and <= 65535)) r.AddError("--debug-port must be a port number from 0 to 65535");
        });

        cdn.Validators.Add(r =>
        {
            // Both tests are needed: "localhost:8080" parses as an absolute URI whose scheme is
            // "localhost", and only the scheme test rejects it.
            if (!Uri.TryCreate(r.GetValueOrDefault<string?>(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                r.AddError("--cdn must be an absolute http or https URL");
        });
        platform.Validators.Add(r =>
        {
            // The parsed value is dropped here; the call is made for its ArgumentException, which
            // becomes an ordinary error line instead of escaping from the parse.
            try { PlatformOptions.ParsePlatform(r.GetValueOrDefault<string?>() ?? ""); }
            catch (ArgumentException e) { r.AddError(e.Message); }
        });
        scripts.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } folder && !Directory.Exists(folder)) r.AddError($"--scripts \"{folder}\" is not a folder");
        });
        screenshot.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } file && ScreenshotProblem(file) is { } problem) r.AddError(problem);
        });

        var root = new RootCommand("Velstra client: boots a package in a window or headless.")
        {
            headless, frames, platform, package, persistent, screenshot, screenshotAt, scene, cdn, scripts, debugPort, debugWait, overlay,
        };
        // Rules between options sit on the root because an option's own validator does not run
        // when that option is absent. The checks are independent, so one command line can collect
        // several errors: --headless --screenshot a.png --screenshot-at 0 breaks the first two.
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
                r.AddError("--screenshot needs a window: leave out --headless");
            if (r.GetValue(screenshotAt) is { Length: > 0 } at && (r.GetValue(screenshot) is null || at.Any(frame => frame < 1)))
                r.AddError("--screenshot-at needs --screenshot and frame numbers from 1");
            if (r.GetValue(debugWait) && r.GetValue(debugPort) is null)
                r.AddError("--debug-wait needs --debug-port");
        });
        // Runs only when the parse result is invoked. Parsing the platform again cannot fail by
        // then, as its validator has accepted the same text. Repeated screenshot frames collapse
        // in the set, and the scripts folder is made absolute so that it no longer depends on the
        // current directory.
        root.SetAction(parse => run(new ClientOptions
        {
            Headless = parse.GetValue(headless),
            Frames = parse.GetValue(frames),
            Platform = parse.GetValue(platform) is { } p ? PlatformOptions.ParsePlatform(p) : null,
            Package = parse.GetValue(package),
            Persistent = parse.GetValue(persistent),
            Screenshot = parse.GetValue(screenshot),
            ScreenshotFrames = (parse.GetValue(screenshotAt) ?? []).ToHashSet(),
            Scene = parse.GetValue(scene),
            Cdn = parse.GetValue(cdn),
            Scripts = parse.GetValue(scripts) is { } folder ? Path.GetFullPath(folder) : null,
            DebugPort = parse.GetValue(debugPort),
            DebugWait = parse.GetValue(debugWait),
            Overlay = parse.GetValue(overlay),
        }));
        return root;
    }

    /// <summary>Every parse error as one line; an empty list when the command line is good.</summary>
    public static IReadOnlyList<string> Errors(ParseResult parse) =>
        parse.Errors.Select(e => e.Message.ReplaceLineEndings(" ")).Distinct().ToList();

    static int? PositiveInt(ArgumentResult r, string option)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail; "0" parses but is
        // below 1, and "2147483648" overflows int and fails too.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= 1) return value;
        r.AddError($"{option} \"{text}\" is not a whole number from 1 to {int.MaxValue}");
        // For --frames null would mean no limit, but the error just added keeps the run from
        // starting.
        return null;
    }

    // Known at start, so a run never ends without the picture it was asked for.
    static string? ScreenshotProblem(string file)
    {
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot \"{file}\" must name a .png file";
        // A folder can itself be named "shots.png", which passes the suffix check above.
        if (Directory.Exists(file))
            return $"--screenshot \"{file}\" is a folder, not a file";
        // Resolving first gives a bare name such as "a.png" the current directory as its folder;
        // the folder must already exist.
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        return folder is null || Directory.Exists(folder) ? null : $"--screenshot \"{file}\": the folder \"{folder}\" does not exist";
    }
}
