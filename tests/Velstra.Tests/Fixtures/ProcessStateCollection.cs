namespace Velstra.Tests.Fixtures;

/// <summary>
/// Tests that use the engine's one world (objects, frame loop, time) or change what the engine and the shell keep
/// for the process outside the shell's process object (the configured platform and folders, the configuration, the
/// log switches and files) run one at a time. The shell's own process state is started over in one call,
/// <see cref="Facade.ResetProcess"/>, by the fixtures.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process state";
}
