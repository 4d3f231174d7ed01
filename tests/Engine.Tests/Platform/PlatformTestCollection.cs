namespace Engine.Tests.Platform;

/// <summary>Tests that change the process-wide application state (platform, folders, log handlers) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformTestCollection
{
    public const string Name = "Application state";
}
