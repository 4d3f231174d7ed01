using Engine;

namespace Velstra.TestSupport;

/// <summary>
/// Records the engine's log messages until disposed: those raised on the thread that created it, or with
/// <c>allThreads</c> those of every thread (workers, I/O threads).
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly bool _allThreads;
    readonly List<LoggedMessage> _messages = new();

    public LogCapture(bool allThreads = false)
    {
        _allThreads = allThreads;
        Application.logMessageReceivedThreaded += OnMessage;
    }

    public IReadOnlyList<LoggedMessage> Messages
    {
        get { lock (_messages) return _messages.ToList(); }
    }

    public IReadOnlyList<string> Errors => Of(LogType.Error);

    public IReadOnlyList<string> Warnings => Of(LogType.Warning);

    public IReadOnlyList<string> Lines => Messages.Select(m => m.Text).ToList();

    IReadOnlyList<string> Of(LogType type) => Messages.Where(m => m.Type == type).Select(m => m.Text).ToList();

    void OnMessage(string condition, string stackTrace, LogType type)
    {
        if (!_allThreads && Environment.CurrentManagedThreadId != _thread) return;
        lock (_messages) _messages.Add(new LoggedMessage(type, condition));
    }

    public void Dispose() => Application.logMessageReceivedThreaded -= OnMessage;
}
