using Engine;

namespace Velstra.Client;

/// <summary>The first scene: what exists before the first frame runs.</summary>
internal static class ClientBoot
{
    /// <summary>Builds the first scene's content in the player's fresh world. Main thread, before the first frame.</summary>
    public static GameObject CreateFirstScene()
    {
        var gameManager = new GameObject(Facade.GameManagerObjectName);
        Engine.Object.DontDestroyOnLoad(gameManager);
        // Its Start runs the shell's start-up, which adds the managers to this object (the facade finds it by name).
        gameManager.AddComponent<Main>();
        return gameManager;
    }
}
