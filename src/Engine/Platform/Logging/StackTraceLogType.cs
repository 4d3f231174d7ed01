namespace Engine;

/// <summary>Whether messages of one <see cref="LogType"/> carry a stack trace.</summary>
public enum StackTraceLogType
{
    None = 0,
    Full = 2,
}
