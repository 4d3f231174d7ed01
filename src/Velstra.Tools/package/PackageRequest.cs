namespace Velstra.Tools;

/// <summary>What the <c>package</c> command builds.</summary>
/// <param name="UpdateScreen">The update-screen bundle; null takes "asset/preload_prefab.rbnd" from the content.</param>
/// <param name="Apk">When set, the same package is also written as an Android-style zip at this path.</param>
/// <param name="TrustedKeys">The key lines the package trusts to sign updates; null for an unsigned package.</param>
/// <param name="Cache">The folder where the step keeps what lets its next run redo only what changed (<see cref="PackageCache"/>); null for none.</param>
internal sealed record PackageRequest(
    string Content,
    string Output,
    string Config,
    string? UpdateScreen,
    ReleaseVersion Version,
    string? Apk,
    bool Force = false,
    string? TrustedKeys = null,
    string? Cache = null);
