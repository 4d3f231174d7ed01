namespace Velstra;

/// <summary>
/// Owner of the one Lua state (registered as "LuaManager"). The Lua host fills this manager; until then it
/// only carries the update-phase flag that the update notifications depend on.
/// </summary>
public class LuaManager : Manager
{
    /// <summary>True while the update-phase script runs; update notifications are dropped while false.</summary>
    public static bool is_init_update;
}
