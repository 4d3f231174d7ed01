namespace Velstra;

/// <summary>Map files, path finding and map queries (registered as "MapManager").</summary>
public class MapManager : Manager
{
}
