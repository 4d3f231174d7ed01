namespace Velstra.Lua.Tests;

/// <summary>Tests that run a headless player: one engine world per process, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    public const string Name = "engine world";
}
