/*
 * Checks the report file that LocalCrashReporter writes and the two ways into it, Util.LogError
 * and CrashReporter. The constructor makes a reporter in a temporary folder the process-wide
 * CrashReporter.Current, and Dispose puts the former one back before deleting the folder. Sharing
 * one collection keeps these tests from running beside others that touch the same state.
 */
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.diagnostics;

[Collection(ProcessStateCollection.Name)]
public sealed class CrashReporterTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly LocalCrashReporter _reporter;
    /// <summary>
    /// Read by the initialiser, before the constructor body replaces Current; read any later, it
    /// would hold the test's own reporter.
    /// </summary>
    readonly ICrashReporter _previous = CrashReporter.Current;

    public CrashReporterTests()
    {
        _reporter = new LocalCrashReporter(_folder.Combine("log"));
        CrashReporter.Current = _reporter;
    }

    public void Dispose()
    {
        CrashReporter.Current = _previous;
        _folder.Dispose();
    }

    [Fact]
    public void A_script_error_is_logged_and_reported_at_error_severity()
    {
        using var log = new LogCapture();
        Util.LogError("attempt to index a nil value");

        Assert.Equal(["attempt to index a nil value"], log.Errors);
        var text = File.ReadAllText(_reporter.FilePath);
        // The anchors make this one entry the whole file. The blank line at its end is what
        // separates entries when there are several.
        Assert.Matches(@"^\[\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z\] \[error\]\n/\*lua call error\*/\nattempt to index a nil value\n\n$", text);
    }

    [Fact]
    public void A_link_in_the_report_files_place_is_replaced_and_what_it_led_to_is_left_alone()
    {
        var outside = _folder.File("elsewhere/notes.txt", "mine");
        // Made by hand because a link cannot be created inside a missing folder.
        Directory.CreateDirectory(_folder.Combine("log"));
        File.CreateSymbolicLink(_reporter.FilePath, outside);

        CrashReporter.ReportUnhandled(new InvalidOperationException("boom"));

        Assert.Equal("mine", File.ReadAllText(outside));
        Assert.Null(new FileInfo(_reporter.FilePath).LinkTarget);
        Assert.Contains("boom", File.ReadAllText(_reporter.FilePath));
    }

    [Fact]
    public void Unhandled_exceptions_are_reported_as_fatal()
    {
        CrashReporter.ReportUnhandled(new InvalidOperationException("boom"));
        var text = File.ReadAllText(_reporter.FilePath);
        Assert.Contains("[fatal]\nunhandled exception: System.InvalidOperationException: boom", text);
    }

    [Fact]
    public void Reports_from_many_threads_never_interleave()
    {
        // Each body repeats one letter 3,000 times, so an entry mixed from two reports would match
        // none of them. The 120 reports use each of the six bodies 20 times.
        var bodies = Enumerable.Range(0, 6).Select(i => new string((char)('a' + i), 3_000)).ToArray();
        Parallel.For(0, 120, i => _reporter.Report(bodies[i % bodies.Length], CrashSeverity.Warning));
        var entries = File.ReadAllText(_reporter.FilePath).Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(120, entries.Length);
        Assert.All(entries, e => Assert.Contains(e.Split('\n')[1], bodies));
    }

    [Fact]
    public void A_report_that_cannot_be_written_does_not_fail_its_caller()
    {
        // A plain file where a folder is needed makes the write fail whatever rights the user has.
        File.WriteAllText(_folder.Combine("blocker"), "");
        var reporter = new LocalCrashReporter(_folder.Combine("blocker", "log"));
        var stderr = Console.Error;
        Console.SetError(TextWriter.Null);
        try { reporter.Report("lost", CrashSeverity.Error); }
        finally { Console.SetError(stderr); }
    }
}
