using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The engine log. Messages go to stdout (log, warning) or stderr (error, assert, exception) and to the
/// <see cref="Application"/> log events. Errors reach stderr and the events also while the log is switched off.
/// Callable from any thread.
/// </summary>
public static class Debug
{
    [ThreadStatic] static bool t_dispatching;

    /// <summary>The log switch (<c>Debug.logger.logEnabled = false</c> silences all but the errors).</summary>
    public static Logger logger { get; } = new();

    public static void Log(object? message) => Write(LogType.Log, Text(message));

    public static void Log(object? message, Object? context) => Write(LogType.Log, Text(message));

    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, Format(format, args));

    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message));

    public static void LogWarning(object? message, Object? context) => Write(LogType.Warning, Text(message));

    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, Format(format, args));

    public static void LogError(object? message) => Write(LogType.Error, Text(message));

    public static void LogError(object? message, Object? context) => Write(LogType.Error, Text(message));

    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, Format(format, args));

    public static void LogException(Exception exception) => LogException(exception, null);

    public static void LogException(Exception exception, Object? context)
    {
        var condition = $"{exception.GetType().Name}: {exception.Message}";
        var stackTrace = exception.StackTrace ?? "";
        if (exception.InnerException is { } inner) stackTrace += Environment.NewLine + "Caused by: " + inner;
        Emit(LogType.Exception, condition, stackTrace, logger.IsLogTypeAllowed(LogType.Exception) || logger.IsKeptWhileOff(LogType.Exception));
    }

    /// <summary>Logs an assertion failure when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message is null ? "Assertion failed" : Text(message));
    }

    static void Write(LogType type, string message)
    {
        // With the log switched off errors still reach stderr and the log events: silencing the output must not
        // hide a failure from the developer or from whoever collects errors (crash reports, the scripts' error list).
        bool shown = logger.IsLogTypeAllowed(type) || logger.IsKeptWhileOff(type);
        if (!shown) return;
        // Walking the stack is the costly part of a log call: only when a handler or the error output will show it.
        var wanted = Application.GetStackTraceLogType(type) != StackTraceLogType.None
            && (Application.HasLogHandlers || type is not (LogType.Log or LogType.Warning));
        var stackTrace = wanted ? CallerStackTrace() : "";
        Emit(type, message, stackTrace, shown);
    }

    static void Emit(LogType type, string condition, string stackTrace, bool shown)
    {
        if (shown) WriteConsole(type, condition, stackTrace);
        // A handler that logs would otherwise call itself without end: its own messages reach the console only.
        if (t_dispatching || !Application.HasLogHandlers) return;
        t_dispatching = true;
        try { Application.RaiseLogMessage(condition, stackTrace, type); }
        finally { t_dispatching = false; }
    }

    static void WriteConsole(LogType type, string condition, string stackTrace)
    {
        switch (type)
        {
            case LogType.Log:
                Console.Out.WriteLine(condition);
                break;
            case LogType.Warning:
                Console.Out.WriteLine("Warning: " + condition);
                break;
            default:
                Console.Error.WriteLine(stackTrace.Length == 0
                    ? $"{type}: {condition}"
                    : $"{type}: {condition}{Environment.NewLine}{stackTrace}");
                break;
        }
    }

    // Frames of this class are left out: the trace starts at the code that logged.
    static string CallerStackTrace()
    {
        var frames = new StackTrace(1, fNeedFileInfo: true).GetFrames();
        var sb = new StringBuilder();
        foreach (var frame in frames)
        {
            var method = frame.GetMethod();
            if (method is null || method.DeclaringType == typeof(Debug)) continue;
            sb.Append(method.DeclaringType?.FullName).Append(':').Append(method.Name).Append("()");
            if (frame.GetFileName() is { } file)
                sb.Append(" (at ").Append(file).Append(':').Append(frame.GetFileLineNumber()).Append(')');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    static string Text(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };

    static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
