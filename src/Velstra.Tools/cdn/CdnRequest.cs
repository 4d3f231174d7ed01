namespace Velstra.Tools;

/// <summary>What the <c>cdn</c> command builds: one version of built content for the chosen platform folders, signed when <see cref="Signing"/> is set.</summary>
internal sealed record CdnRequest(
    string Content,
    string Output,
    ReleaseVersion Version,
    IReadOnlyList<string> Platforms,
    IReadOnlyList<string> NecessaryPatterns,
    string CdnUrl,
    string CdnBack,
    string Rollback,
    bool Force = false,
    SigningRequest? Signing = null);
