/*
 * Subscribes to the application's log event on construction and collects messages until disposed.
 * Readers get copies, so a list already taken does not grow.
 */
using Engine;

namespace Velstra.Tests.TestSupport;

/// <summary>Records the log messages raised on the thread that created it, until disposed.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Lets captures on different threads run side by side without recording each other's messages.
    /// </summary>
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly List<(LogType Type, string Text)> _messages = new();

    public LogCapture() => Application.logMessageReceivedThreaded += OnMessage;

    public IReadOnlyList<(LogType Type, string Text)> Messages
    {
        // ToList must run inside the lock; a lazy query would enumerate the list after its
        // release.
        get { lock (_messages) return _messages.ToList(); }
    }

    public IReadOnlyList<string> Errors => Messages.Where(m => m.Type == LogType.Error).Select(m => m.Text).ToList();

    public IReadOnlyList<string> Lines => Messages.Select(m => m.Text).ToList();

    void OnMessage(string condition, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_messages) _messages.Add((type, condition));
    }

    public void Dispose() => Application.logMessageReceivedThreaded -= OnMessage;
}
