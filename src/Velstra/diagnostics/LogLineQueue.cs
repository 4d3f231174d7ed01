namespace Velstra;

/// <summary>
/// Captured log lines waiting for the log capture writer, oldest first, and the lines dropped since it last took
/// them. Any thread; guarded by a lock on the queue itself.
/// </summary>
public sealed class LogLineQueue
{
    internal readonly Queue<LogInfo> Lines = new();
    internal int Dropped;
}
