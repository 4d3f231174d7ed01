namespace Velstra;

/// <summary>
/// The process's crash reporter, unless another one is installed: Sentry once the configuration names a DSN
/// (<c>sentryDsn</c>), the local file otherwise.
/// </summary>
public static class CrashReporter
{
    static ICrashReporter? s_installed;
    static ICrashReporter? s_configured;
    static string? s_configuredDsn;
    static readonly object s_lock = new();
    static int s_unhandledHandlerInstalled;

    public static ICrashReporter Current
    {
        get => s_installed ?? Configured();
        set => s_installed = value;
    }

    /// <summary>Back to the reporter the configuration chooses.</summary>
    internal static void UseConfigured() => s_installed = null;

    // Chosen again when the DSN changes: the configuration is read after the crash handler is installed.
    static ICrashReporter Configured()
    {
        var dsn = AppConst.appConfig?.sentryDsn ?? "";
        lock (s_lock)
        {
            if (s_configured is not null && s_configuredDsn == dsn) return s_configured;
            (s_configured as IDisposable)?.Dispose();
            s_configuredDsn = dsn;
            s_configured = dsn.Length > 0 ? new SentryCrashReporter(dsn) : new LocalCrashReporter();
            return s_configured;
        }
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
