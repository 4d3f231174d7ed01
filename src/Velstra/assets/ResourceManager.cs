namespace Velstra;

/// <summary>Asset bundles with their dependencies and reference counts (registered as "ResourceManager").</summary>
public class ResourceManager : Manager
{
}
