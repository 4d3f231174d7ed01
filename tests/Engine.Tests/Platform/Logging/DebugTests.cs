/*
 * Checks what Debug calls deliver to the log handlers: text, type, stack trace, thread and the
 * effect of the log switch. The constructor makes the test's thread the main thread and subscribes
 * OnMainThread, which collects what logMessageReceived raises; LogCapture listens to all threads
 * where a worker is involved. Stack trace settings, the log switch and the console streams are
 * process-wide, so a test that changes one restores it in a finally block.
 */
namespace Engine.Tests.Platform.Logging;

[Collection(PlatformTestCollection.Name)]
public sealed class DebugTests : IDisposable
{
    /// <summary>
    /// Kept in order of arrival, because the tests pick messages by index.
    /// </summary>
    readonly List<(string Condition, string StackTrace, LogType Type)> _mainThread = new();

    public DebugTests()
    {
        // Without this, lines logged by the test body could count as coming from another thread
        // and would not reach OnMainThread.
        Application.SetMainThread();
        Application.logMessageReceived += OnMainThread;
    }

    void OnMainThread(string condition, string stackTrace, LogType type) => _mainThread.Add((condition, stackTrace, type));

    [Fact]
    public void Each_log_kind_reaches_the_handlers_with_its_type_and_errors_with_a_stack_trace_of_the_caller()
    {
        Debug.Log("plain");
        Debug.LogWarningFormat("w{0}", 1);
        Debug.LogError("bad");
        Debug.Assert(1 == 2, "broken");
        Debug.LogException(new InvalidOperationException("boom"));

        Assert.Equal(
            [("plain", LogType.Log), ("w1", LogType.Warning), ("bad", LogType.Error), ("broken", LogType.Assert),
             ("InvalidOperationException: boom", LogType.Exception)],
            _mainThread.Select(m => (m.Condition, m.Type)));
        // Index 2 is the LogError call and index 3 the failed Assert. The trace must name this
        // test method, and the frames of Debug itself must be left out of it.
        Assert.Contains(nameof(Each_log_kind_reaches_the_handlers_with_its_type_and_errors_with_a_stack_trace_of_the_caller), _mainThread[2].StackTrace);
        Assert.DoesNotContain("Engine.Debug:", _mainThread[2].StackTrace);
        Assert.Contains(nameof(Each_log_kind_reaches_the_handlers_with_its_type_and_errors_with_a_stack_trace_of_the_caller), _mainThread[3].StackTrace);
        // Nothing shows the stack of a plain line or a warning, and walking it is most of what a log call costs.
        Assert.Equal(["", ""], _mainThread.Take(2).Select(m => m.StackTrace));
        // Pins the numeric values of LogType: Error 0, Assert 1, Warning 2, Log 3, Exception 4.
        // Reordering the enum would break code or data that stores the numbers.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception }.Select(t => (int)t));
    }

    [Theory]
    [InlineData(LogType.Log)]
    [InlineData(LogType.Warning)]
    public void A_game_that_turns_the_stack_on_for_plain_lines_or_warnings_gets_it(LogType type)
    {
        Application.SetStackTraceLogType(type, StackTraceLogType.Full);
        // The setting outlives the test, so it goes back to None even when logging throws; the
        // test of all log kinds expects empty traces for these two types.
        try
        {
            if (type == LogType.Log) Debug.Log("traced");
            else Debug.LogWarning("traced");
        }
        finally { Application.SetStackTraceLogType(type, StackTraceLogType.None); }

        Assert.Contains(nameof(A_game_that_turns_the_stack_on_for_plain_lines_or_warnings_gets_it), Assert.Single(_mainThread).StackTrace);
    }

    [Fact]
    public void A_message_from_a_worker_thread_reaches_only_the_threaded_handler()
    {
        using var all = new LogCapture(allThreads: true);
        var worker = new Thread(() => Debug.LogError("from worker"));
        worker.Start();
        // Waiting for the worker means its message has been delivered before the asserts, so an
        // empty main-thread list is a real result and not a matter of timing.
        worker.Join();

        Assert.Empty(_mainThread);
        Assert.Contains(all.Messages, m => m is { Text: "from worker", Type: LogType.Error });
    }

    [Fact]
    public void The_log_switch_silences_the_output_and_the_events_of_all_but_errors()
    {
        // Both streams go to one writer, so a hidden line is caught whichever stream it would have
        // used.
        var console = new StringWriter();
        var (stdout, stderr) = (Console.Out, Console.Error);
        Console.SetOut(console);
        Console.SetError(console);
        Debug.logger.logEnabled = false;
        try
        {
            Debug.Log("hidden");
            Debug.LogWarning("hidden warning");
            Debug.LogError("captured error");
            Debug.LogException(new InvalidOperationException("captured exception"));
        }
        finally
        {
            Debug.logger.logEnabled = true;
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
        // Logged after the console is restored, so it appears among the handler messages but not
        // in the captured text.
        Debug.Log("shown");

        Assert.Equal(["captured error", "InvalidOperationException: captured exception", "shown"], _mainThread.Select(m => m.Condition));
        // The filter drops the stack trace lines that follow an error, yet keeps any line with
        // "hidden", so a leaked message makes the lists differ.
        Assert.Equal(["Error: captured error", "Exception: InvalidOperationException: captured exception"],
            console.ToString().Split(Environment.NewLine).Where(line => line.StartsWith("Error:") || line.StartsWith("Exception:") || line.Contains("hidden")));
    }

    [Fact]
    public void A_handler_that_logs_or_throws_neither_recurses_nor_fails_the_caller()
    {
        // This handler logs from inside a log call and then throws. If the inner line were
        // delivered to handlers, it would call itself without end; the test expects only "outer"
        // in the list and no exception out of Debug.Log.
        Application.LogCallback rude = (condition, _, _) =>
        {
            Debug.Log("inside " + condition);
            throw new InvalidOperationException("handler fault");
        };
        Application.logMessageReceived += rude;
        try { Debug.Log("outer"); }
        finally { Application.logMessageReceived -= rude; }

        Assert.Equal(["outer"], _mainThread.Select(m => m.Condition));
    }

    public void Dispose() => Application.logMessageReceived -= OnMainThread;
}
