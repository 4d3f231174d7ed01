namespace Engine;

internal enum SceneState
{
    /// <summary>Being loaded, or loaded and waiting for activation.</summary>
    Loading,
    Loaded,
    Unloaded,
}
