namespace Engine.Tests.Core;

/// <summary>A behaviour that writes each lifecycle call as "object.Method@frame" to <see cref="Log"/>.</summary>
public class Recorder : ScriptBehaviour
{
    /// <summary>Where every recorder writes; tests run one at a time, each sets its own.</summary>
    public static List<string> Log { get; set; } = new();

    /// <summary>Runs inside Update, once, on the frame it is set for.</summary>
    public Action<Recorder>? onUpdate;

    void Write(string what) => Log.Add($"{gameObject.name}.{what}@{Time.frameCount}");

    protected override void Awake() => Write("Awake");
    protected override void OnEnable() => Write("OnEnable");
    protected override void Start() => Write("Start");

    protected override void Update()
    {
        Write("Update");
        Action<Recorder>? action = onUpdate;
        onUpdate = null;
        action?.Invoke(this);
    }

    protected override void LateUpdate() => Write("LateUpdate");
    protected override void OnDisable() => Write("OnDisable");
    protected override void OnDestroy() => Write("OnDestroy");
    protected override void OnApplicationPause(bool pause) => Write($"Pause({pause})");
    protected override void OnApplicationFocus(bool focus) => Write($"Focus({focus})");
    protected override void OnApplicationQuit() => Write("Quit");
}
