using Engine;

namespace Velstra.Tests.hot_update;

/// <summary>Collects the error lines logged on the current thread while it is alive (tests of other classes log in parallel).</summary>
internal sealed class ErrorLines : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<string> _lines = new();

    public ErrorLines() => Application.logMessageReceivedThreaded += OnLog;

    public IReadOnlyList<string> Lines => _lines;

    public void Dispose() => Application.logMessageReceivedThreaded -= OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception && Environment.CurrentManagedThreadId == _thread)
            _lines.Add(condition);
    }
}
