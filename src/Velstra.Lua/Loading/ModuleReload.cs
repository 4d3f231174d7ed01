namespace Velstra.Lua.Loading;

/// <summary>How a module reload ended: reloaded, not loaded before (nothing replaced), or failed with the error.</summary>
public readonly record struct ModuleReload(ModuleReloadResult Result, string Error)
{
    public static ModuleReload Reloaded => new(ModuleReloadResult.Reloaded, "");

    public static ModuleReload NotLoaded => new(ModuleReloadResult.NotLoaded, "");

    public static ModuleReload Failed(string error) => new(ModuleReloadResult.Failed, error);
}

public enum ModuleReloadResult
{
    Reloaded,
    NotLoaded,
    Failed,
}
