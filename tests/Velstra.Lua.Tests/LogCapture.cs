/*
 * Collects engine log messages so that tests can assert on errors and warnings. The log event is
 * static, so Dispose must unsubscribe or the capture would stay alive and keep listening.
 */
using Engine;

namespace Velstra.Lua.Tests;

/// <summary>Engine log messages raised on the test's own thread while it lives.</summary>
sealed class LogCapture : IDisposable
{
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly List<(LogType Type, string Message)> _messages = new();

    public LogCapture() => Application.logMessageReceivedThreaded += OnLog;

    public IReadOnlyList<string> Errors => Of(LogType.Error);

    public IReadOnlyList<string> Warnings => Of(LogType.Warning);

    IReadOnlyList<string> Of(LogType type)
    {
        // Returns a copy, so a list read earlier does not grow with later messages.
        lock (_messages) return _messages.Where(m => m.Type == type).Select(m => m.Message).ToList();
    }

    void OnLog(string condition, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_messages) _messages.Add((type, condition));
    }

    public void Dispose() => Application.logMessageReceivedThreaded -= OnLog;
}
