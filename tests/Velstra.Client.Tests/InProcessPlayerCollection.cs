namespace Velstra.Client.Tests;

/// <summary>The engine has one world per process: tests that run a player in this process run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessPlayerCollection
{
    public const string Name = "In-process player";
}
