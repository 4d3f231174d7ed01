using System.CommandLine;
using Engine;
using Engine.Raylib;
using Velstra.Client.Gallery;

namespace Velstra.Client;

/// <summary>The client's options and their checks.</summary>
internal static class ClientCommandLine
{
    public static RootCommand Build(Func<ClientOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (frames keep pace with real time, nothing is drawn)." };
        var frames = new Option<int?>("--frames") { Description = "Exit with code 0 after this many frames." };
        var platform = new Option<string?>("--platform") { Description = "Emulate a platform: android, ios or desktop (default: the real one)." };
        var package = new Option<string?>("--package") { Description = "The package: a folder, or an Android-style .apk zip with --platform android." };
        var persistent = new Option<string?>("--persistent") { Description = "Folder that stands for the device's persistent storage." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to this PNG file before exit (windowed only)." };
        var cdn = new Option<string?>("--cdn") { Description = "A development CDN server (serve-cdn) to update from, e.g. http://127.0.0.1:8080/." };
        var scene = new Option<string?>("--scene") { Description = $"Show a built-in test scene instead of booting the game: {UIGallery.SceneName}." };
        scene.AcceptOnlyFromAmong(UIGallery.SceneName);

        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--frames must be at least 1");
        });
        cdn.Validators.Add(r =>
        {
            if (!Uri.TryCreate(r.GetValueOrDefault<string?>(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                r.AddError("--cdn must be an absolute http or https URL");
        });
        platform.Validators.Add(r =>
        {
            try { PlatformOptions.ParsePlatform(r.GetValueOrDefault<string?>() ?? ""); }
            catch (ArgumentException e) { r.AddError(e.Message); }
        });

        var root = new RootCommand("Velstra client: boots a package in a window or headless.")
        {
            headless, frames, platform, package, persistent, screenshot, scene, cdn,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
                r.AddError("--screenshot needs a window: leave out --headless");
        });
        root.SetAction(parse => run(new ClientOptions
        {
            Headless = parse.GetValue(headless),
            Frames = parse.GetValue(frames),
            Platform = parse.GetValue(platform) is { } p ? PlatformOptions.ParsePlatform(p) : null,
            Package = parse.GetValue(package),
            Persistent = parse.GetValue(persistent),
            Screenshot = parse.GetValue(screenshot),
            Scene = parse.GetValue(scene),
            Cdn = parse.GetValue(cdn),
        }));
        return root;
    }
}
