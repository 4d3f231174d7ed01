using Engine;

namespace Velstra.Client;

/// <summary>What the command line asked for.</summary>
internal sealed record ClientOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    public RuntimePlatform? Platform { get; init; }

    public string? Package { get; init; }

    public string? Persistent { get; init; }

    /// <summary>A development CDN server's base URL; its version endpoint replaces the configured one.</summary>
    public string? Cdn { get; init; }

    /// <summary>
    /// File mode: the game's script source folder, read instead of the script bundles (development; saved scripts
    /// reload in place unless the configuration makes this a release build).
    /// </summary>
    public string? Scripts { get; init; }

    /// <summary>Port of the script debugger, or null for none.</summary>
    public int? DebugPort { get; init; }

    /// <summary>The boot waits for a debugger client.</summary>
    public bool DebugWait { get; init; }

    /// <summary>The frame overlay shows from the boot on (development builds).</summary>
    public bool Overlay { get; init; }

    /// <summary>PNG written from the last frame before exit (windowed only).</summary>
    public string? Screenshot { get; init; }

    /// <summary>Frames also saved beside <see cref="Screenshot"/> as "&lt;name&gt;-&lt;frame&gt;.png" (a change seen while running).</summary>
    public IReadOnlySet<int> ScreenshotFrames { get; init; } = new HashSet<int>();

    /// <summary>A built-in test scene shown instead of the game (<see cref="Gallery.UIGallery.SceneName"/>), or null.</summary>
    public string? Scene { get; init; }

    public PlatformOptions ToPlatformOptions() =>
        new() { Platform = Platform, PackagePath = Package, PersistentPath = Persistent };
}
