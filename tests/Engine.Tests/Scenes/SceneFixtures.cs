using Engine;

namespace Engine.Tests.Scenes;

/// <summary>Counts its own lifecycle calls and notes what its fields held when it woke.</summary>
public sealed class Probe : ScriptBehaviour
{
    public string label = "";
    public Probe? partner;
    [NonSerialized] public int awakeCount;
    [NonSerialized] public int enableCount;
    [NonSerialized] public int destroyCount;
    [NonSerialized] public string? labelAtAwake;
    [NonSerialized] public Probe? partnerAtAwake;

    /// <summary>Main thread, when the object first becomes active in a scene.</summary>
    protected override void Awake()
    {
        awakeCount++;
        labelAtAwake = label;
        partnerAtAwake = partner;
    }

    /// <summary>Main thread, whenever the behaviour becomes active and enabled.</summary>
    protected override void OnEnable() => enableCount++;

    /// <summary>Main thread, when the object is destroyed.</summary>
    protected override void OnDestroy() => destroyCount++;
}

/// <summary>Fails as it wakes, as a faulty game component would.</summary>
public sealed class Thrower : ScriptBehaviour
{
    /// <summary>Main thread, when the object first becomes active in a scene.</summary>
    protected override void Awake() => throw new InvalidOperationException("broken component");
}

/// <summary>Scene documents held in memory, as a loaded scene bundle would hold them.</summary>
public sealed class MemorySceneSource(Dictionary<string, string> documents) : ISceneSource
{
    public SceneDocument? FindScene(string sceneName) =>
        documents.TryGetValue(sceneName, out var json) ? new SceneDocument($"scenes/{sceneName}.scene", System.Text.Encoding.UTF8.GetBytes(json)) : null;
}

/// <summary>Records the three scene events, in order, while alive.</summary>
public sealed class SceneEventLog : IDisposable
{
    public SceneEventLog()
    {
        SceneManager.sceneLoaded += OnLoaded;
        SceneManager.sceneUnloaded += OnUnloaded;
        SceneManager.activeSceneChanged += OnActiveChanged;
    }

    public List<string> Events { get; } = new();

    void OnLoaded(Scene scene, LoadSceneMode mode) => Events.Add($"loaded {scene.name} {mode}");

    void OnUnloaded(Scene scene) => Events.Add($"unloaded {scene.name}");

    void OnActiveChanged(Scene previous, Scene next) => Events.Add($"active {previous.name} -> {next.name}");

    public void Dispose()
    {
        SceneManager.sceneLoaded -= OnLoaded;
        SceneManager.sceneUnloaded -= OnUnloaded;
        SceneManager.activeSceneChanged -= OnActiveChanged;
    }
}
