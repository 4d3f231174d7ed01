namespace Engine;

/// <summary>
/// What the client tells the engine at start: which platform to report (the real desktop one, or an emulated
/// phone), where the package is and which desktop folder stands for persistent storage.
/// </summary>
public sealed record PlatformOptions
{
    /// <summary>Platform to report; null means the real desktop platform.</summary>
    public RuntimePlatform? Platform { get; init; }

    /// <summary>The package: a folder (desktop, iOS) or an Android-style zip (Android). Null means the current folder.</summary>
    public string? PackagePath { get; init; }

    /// <summary>Folder that stands for the device's persistent storage; null means the per-user default.</summary>
    public string? PersistentPath { get; init; }

    /// <summary>Name of the game, used for the default persistent folder; null means the package's name.</summary>
    public string? ProductName { get; init; }

    public string Version { get; init; } = "1.0";

    /// <summary>Application identifier; null means "com.velstra." + the product name in lower case.</summary>
    public string? Identifier { get; init; }

    /// <summary>
    /// Parses the value of <c>--platform</c>: "android", "ios", "desktop", or a <see cref="RuntimePlatform"/> name.
    /// Returns null for "desktop" (the real platform).
    /// </summary>
    public static RuntimePlatform? ParsePlatform(string value) => value.Trim().ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "ios" or "iphone" => RuntimePlatform.IPhonePlayer,
        "desktop" or "" => null,
        var other when Enum.TryParse<RuntimePlatform>(other, ignoreCase: true, out var p) && !int.TryParse(other, out _) => p,
        _ => throw new ArgumentException(
            $"unknown platform \"{value}\": use android, ios, desktop or one of {string.Join(", ", Enum.GetNames<RuntimePlatform>())}"),
    };
}
