using Engine;
using Sentry;
using Sentry.Protocol;

namespace Velstra;

/// <summary>
/// Sends each report as an event through the Sentry SDK to the configured DSN (<c>sentryDsn</c>, a secret). A
/// script error with its Lua traceback becomes an exception event whose stack trace is the Lua frames; every event
/// names the game's resource version as its release and carries the platform and package as tags. Fatal reports
/// are flushed before the call returns, as the process may be ending. Any thread.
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
            // The reporter's own C# path is the same for every report: it tells nothing.
            options.AttachStacktrace = false;
            options.SetBeforeSend(Describe);
        });
    }

    public void Report(string message, CrashSeverity severity)
    {
        var level = severity switch
        {
            CrashSeverity.Fatal => SentryLevel.Fatal,
            CrashSeverity.Error => SentryLevel.Error,
            CrashSeverity.Warning => SentryLevel.Warning,
            _ => SentryLevel.Info,
        };
        if (LuaTraceback.Parse(message) is { } traceback)
            SentrySdk.CaptureEvent(new SentryEvent { Level = level, Message = message, SentryExceptions = [ScriptError(traceback)] });
        else SentrySdk.CaptureMessage(message, level);
        if (severity == CrashSeverity.Fatal) SentrySdk.Flush(FlushLimit);
    }

    static SentryException ScriptError(LuaTraceback traceback)
    {
        var stack = new SentryStackTrace();
        // Sentry lists the outermost call first; Lua the innermost.
        for (int i = traceback.Frames.Count - 1; i >= 0; i--)
        {
            var frame = traceback.Frames[i];
            stack.Frames.Add(new SentryStackFrame
            {
                FileName = frame.File,
                AbsolutePath = frame.File,
                LineNumber = frame.Line > 0 ? frame.Line : null,
                Function = frame.Function,
                Platform = "lua",
                InApp = frame.IsScript,
            });
        }
        return new SentryException
        {
            Type = "LuaError",
            Value = traceback.Error,
            Stacktrace = stack,
            Mechanism = new Mechanism { Type = "lua", Handled = true },
        };
    }

    // Every event: the game's release and where it runs, read when the event is sent (an update may have changed them).
    static SentryEvent Describe(SentryEvent sentryEvent, SentryHint hint)
    {
        try { sentryEvent.Release = VersionFile.Current(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        sentryEvent.SetTag("platform", Application.platform.ToString());
        sentryEvent.SetTag("package", Application.identifier);
        sentryEvent.SetTag("shell", typeof(SentryCrashReporter).Assembly.GetName().Version?.ToString() ?? "0");
        return sentryEvent;
    }

    /// <summary>Sends what is queued, waiting at most <paramref name="limit"/>.</summary>
    public void Flush(TimeSpan limit) => SentrySdk.Flush(limit);

    public void Dispose()
    {
        SentrySdk.Flush(FlushLimit);
        _sdk.Dispose();
    }
}
