namespace Velstra.Tests.Fixtures;

/// <summary>
/// Tests that change process-wide state (the configured platform and folders, the configuration, the facade's
/// managers, the log files) run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process state";
}
