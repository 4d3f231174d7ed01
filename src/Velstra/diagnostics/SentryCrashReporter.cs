using Sentry;

namespace Velstra;

/// <summary>
/// Sends each report as an event through the Sentry SDK to the configured DSN (<c>sentryDsn</c>, a secret). Fatal
/// reports are flushed before the call returns, as the process may be ending. Any thread.
/// </summary>
public sealed class SentryCrashReporter : ICrashReporter, IDisposable
{
    static readonly TimeSpan FlushLimit = TimeSpan.FromSeconds(5);
    readonly IDisposable _sdk;

    public SentryCrashReporter(string dsn)
    {
        _sdk = SentrySdk.Init(options =>
        {
            options.Dsn = dsn;
            options.AutoSessionTracking = false;
            options.SendDefaultPii = false;
            options.IsGlobalModeEnabled = true;
            options.Release = "velstra@" + (typeof(SentryCrashReporter).Assembly.GetName().Version?.ToString() ?? "0");
        });
    }

    public void Report(string message, CrashSeverity severity)
    {
        SentrySdk.CaptureMessage(message, severity switch
        {
            CrashSeverity.Fatal => SentryLevel.Fatal,
            CrashSeverity.Error => SentryLevel.Error,
            CrashSeverity.Warning => SentryLevel.Warning,
            _ => SentryLevel.Info,
        });
        if (severity == CrashSeverity.Fatal) SentrySdk.Flush(FlushLimit);
    }

    /// <summary>Sends what is queued, waiting at most <paramref name="limit"/>.</summary>
    public void Flush(TimeSpan limit) => SentrySdk.Flush(limit);

    public void Dispose()
    {
        SentrySdk.Flush(FlushLimit);
        _sdk.Dispose();
    }
}
