namespace Engine;

/// <summary>
/// The engine's log switch: <see cref="logEnabled"/> turns the log output and the log events off for everything but
/// errors, assertions and exceptions.
/// </summary>
public sealed class Logger
{
    public bool logEnabled { get; set; } = true;

    /// <summary>Messages less severe than this are dropped (error is the most severe, then assert, warning, log).</summary>
    public LogType filterLogType { get; set; } = LogType.Log;

    /// <summary>Whether a message of this kind still reaches stderr and the log events while the log is switched off.</summary>
    internal bool IsKeptWhileOff(LogType type) => !logEnabled && type is LogType.Error or LogType.Assert or LogType.Exception;

    public bool IsLogTypeAllowed(LogType type)
    {
        if (!logEnabled) return false;
        if (type == LogType.Exception) return true;
        return filterLogType == LogType.Exception || type <= filterLogType;
    }
}
