/*
 * Subscribes to the threaded log event on construction and queues messages until Dispose
 * unsubscribes. The queue is concurrent because several threads may log at once.
 */
using System.Collections.Concurrent;

namespace Engine.Tests.Platform;

/// <summary>Records every engine log message (from any thread) while alive.</summary>
public sealed class LogRecorder : IDisposable
{
    public LogRecorder() => Application.logMessageReceivedThreaded += OnLog;

    public ConcurrentQueue<(string Condition, string StackTrace, LogType Type)> Messages { get; } = new();

    /// <summary>
    /// Filters the live queue at each enumeration; exceptions and asserts are left out.
    /// </summary>
    public IEnumerable<string> Errors => Messages.Where(m => m.Type == LogType.Error).Select(m => m.Condition);

    void OnLog(string condition, string stackTrace, LogType type) => Messages.Enqueue((condition, stackTrace, type));

    public void Dispose() => Application.logMessageReceivedThreaded -= OnLog;
}
