namespace Engine;

/// <summary>Kind of a log message; the numbers are stable because scripts and log files use them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
