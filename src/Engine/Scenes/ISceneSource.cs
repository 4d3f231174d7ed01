namespace Engine;

/// <summary>
/// Where scene documents come from besides the scenes built in by code (the bundle layer adds one for the scene
/// bundles it has loaded). Asked on the main thread when a load starts.
/// </summary>
public interface ISceneSource
{
    /// <summary>The document of the scene called <paramref name="sceneName"/>, or null when this source has none.</summary>
    SceneDocument? FindScene(string sceneName);
}
