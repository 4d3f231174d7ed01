namespace Velstra.Tools;

/// <summary>What the <c>build</c> command makes of a game folder.</summary>
/// <param name="Cdn">Write the CDN folder "cdn" instead of the package.</param>
/// <param name="StepArguments">Further options handed as they stand to the package or cdn step (e.g. a signing key).</param>
internal sealed record GameBuildRequest(
    GameFolder Game,
    string Output,
    string Name,
    ReleaseVersion Version,
    bool Cdn,
    bool Apk,
    LuaJitCompiler? Compiler,
    IReadOnlyList<string> StepArguments);
