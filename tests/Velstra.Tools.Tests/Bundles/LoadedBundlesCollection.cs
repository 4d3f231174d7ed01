namespace Velstra.Tools.Tests;

/// <summary>
/// Tests that load the bundles they built: the engine keeps one registry of loaded bundles per process and two
/// loads of one bundle name collide, so these run one after the other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoadedBundlesCollection
{
    public const string Name = "Loaded bundles";
}
