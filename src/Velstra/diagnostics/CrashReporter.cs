namespace Velstra;

/// <summary>The process's crash reporter: the local file reporter unless another one is installed.</summary>
public static class CrashReporter
{
    static ICrashReporter? s_current;
    static int s_unhandledHandlerInstalled;

    public static ICrashReporter Current
    {
        get => s_current ??= new LocalCrashReporter();
        set => s_current = value;
    }

    public static void Report(string message, CrashSeverity severity) => Current.Report(message, severity);

    /// <summary>Writes every unhandled exception of the process to the current reporter; installs once.</summary>
    public static void EnableUnhandledExceptionHandler()
    {
        if (Interlocked.Exchange(ref s_unhandledHandlerInstalled, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => ReportUnhandled(e.ExceptionObject);
        TaskScheduler.UnobservedTaskException += (_, e) =>
            Report("unobserved task exception: " + e.Exception, CrashSeverity.Error);
    }

    internal static void ReportUnhandled(object exception) => Report("unhandled exception: " + exception, CrashSeverity.Fatal);
}
