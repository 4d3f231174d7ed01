namespace Engine;

public static partial class Application
{
    /// <summary>Receives one log message: its text, the stack trace (may be empty) and its kind.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    // Indexed by LogType: errors, assertions and exceptions carry the caller's stack, where the error list and stderr
    // show it; plain lines and warnings do not, as nothing shows theirs and walking the stack is most of a log call's
    // cost (the first walk also loads the debug symbols). A game that wants them turns them on.
    static readonly StackTraceLogType[] s_stackTraceTypes =
        [StackTraceLogType.Full, StackTraceLogType.Full, StackTraceLogType.None, StackTraceLogType.None, StackTraceLogType.Full];

    /// <summary>Raised on the main thread for each message logged on the main thread.</summary>
    public static event LogCallback? logMessageReceived;

    /// <summary>Raised for every message, on the thread that logged it; handlers must be thread-safe.</summary>
    public static event LogCallback? logMessageReceivedThreaded;

    public static StackTraceLogType GetStackTraceLogType(LogType type) => s_stackTraceTypes[(int)type];

    public static void SetStackTraceLogType(LogType type, StackTraceLogType stackTraceType) =>
        s_stackTraceTypes[(int)type] = stackTraceType;

    internal static bool HasLogHandlers => logMessageReceived is not null || logMessageReceivedThreaded is not null;

    /// <summary>Hands one message to the handlers; a failing handler is reported on stderr and never reaches the caller.</summary>
    internal static void RaiseLogMessage(string condition, string stackTrace, LogType type)
    {
        Invoke(logMessageReceivedThreaded, condition, stackTrace, type);
        if (IsMainThread) Invoke(logMessageReceived, condition, stackTrace, type);
    }

    static void Invoke(LogCallback? handlers, string condition, string stackTrace, LogType type)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((LogCallback)handler)(condition, stackTrace, type); }
            catch (Exception e) { Console.Error.WriteLine($"log handler failed: {e}"); }
        }
    }
}
