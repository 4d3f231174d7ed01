namespace Engine;

/// <summary>Loading an asset would pass the bundle's decoded-bytes limit (<see cref="ContentLimits.MaxBundleDecodedBytes"/>).</summary>
internal sealed class BundleLimitException(string message) : BundleFormatException(message);
