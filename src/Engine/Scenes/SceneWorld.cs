namespace Engine;

/// <summary>
/// The scenes of one frame loop's world: those loaded or being loaded, the active one, the scene of objects
/// kept across loads, and the loads and unloads not finished yet. A new loop starts a new world.
/// </summary>
internal sealed class SceneWorld
{
    const string InitialSceneName = "Untitled";
    const string DontDestroyOnLoadName = "DontDestroyOnLoad";

    public SceneWorld(FrameLoop loop)
    {
        Loop = loop;
        // objects made before any scene is loaded need a home, as the first scene of a player gives them
        Active = new SceneData(InitialSceneName, -1, InitialSceneName, SceneRoots.activeHandle) { State = SceneState.Loaded };
        Scenes.Add(Active);
    }

    public FrameLoop Loop { get; }

    /// <summary>Loaded scenes and scenes being loaded, in the order their loads began.</summary>
    public List<SceneData> Scenes { get; } = new();

    public SceneData Active { get; set; }

    public SceneData DontDestroyOnLoad { get; } =
        new(DontDestroyOnLoadName, -1, DontDestroyOnLoadName, SceneRoots.DontDestroyOnLoadHandle) { State = SceneState.Loaded };

    /// <summary>Loads and unloads not finished yet, in the order they were asked for; only the first one advances.</summary>
    public List<AsyncOperation> Pending { get; } = new();
}
