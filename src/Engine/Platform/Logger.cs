namespace Engine;

/// <summary>The engine's log switch: <see cref="logEnabled"/> turns all log output and log events off.</summary>
public sealed class Logger
{
    public bool logEnabled { get; set; } = true;

    /// <summary>Messages less severe than this are dropped (error is the most severe, then assert, warning, log).</summary>
    public LogType filterLogType { get; set; } = LogType.Log;

    public bool IsLogTypeAllowed(LogType type)
    {
        if (!logEnabled) return false;
        if (type == LogType.Exception) return true;
        return filterLogType == LogType.Exception || type <= filterLogType;
    }
}
