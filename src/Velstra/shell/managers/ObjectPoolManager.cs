namespace Velstra;

/// <summary>Object pools; created at start-up, used by nothing (registered as "ObjectPoolManager").</summary>
public class ObjectPoolManager : Manager
{
}
