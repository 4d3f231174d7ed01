using Engine;

namespace Velstra;

/// <summary>Hands every engine log message, from any thread, to the <see cref="Reporter"/> on the same object while enabled.</summary>
public class ReporterMessageReceiver : ScriptBehaviour
{
    Reporter? _reporter;
    readonly Application.LogCallback _onLog;

    public ReporterMessageReceiver() => _onLog = (condition, _, type) => _reporter?.Add(condition, type);

    /// <summary>Creation, main thread: finds the viewer, adding one when the object has none.</summary>
    protected override void Awake() => _reporter = GetComponent<Reporter>() ?? gameObject.AddComponent<Reporter>();

    /// <summary>Main thread, when enabled: starts receiving.</summary>
    protected override void OnEnable() => Application.logMessageReceivedThreaded += _onLog;

    /// <summary>Main thread, when disabled or destroyed: stops receiving.</summary>
    protected override void OnDisable() => Application.logMessageReceivedThreaded -= _onLog;
}
