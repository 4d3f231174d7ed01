using Engine;

namespace Velstra.Client;

/// <summary>The first scene and what the client does when the boot cannot go on.</summary>
internal static class ClientBoot
{
    /// <summary>Why the game stopped booting, or null.</summary>
    public static string? StopReason { get; private set; }

    /// <summary>Builds the first scene in the player's fresh world. Main thread, before the first frame.</summary>
    public static GameObject CreateFirstScene(string? cdn, string? scripts = null)
    {
        GameManager.developmentCdn = cdn;
        LuaConst.scriptSource = scripts;
        AppConst.LuaBundleMode = scripts is null && AppConst._LuaBundleMode;
        GameManager.bootStopped -= OnBootStopped;
        GameManager.bootStopped += OnBootStopped;
        return FirstScene.Create();
    }

    static void OnBootStopped(string reason)
    {
        StopReason = reason;
        Console.Error.WriteLine("error: " + reason);
    }
}
