using Spectre.Console;

namespace Velstra.Tools;

/// <summary>
/// A progress bar that appears only once its work has run for a while: the work counts its steps here, and a
/// timer thread opens the bar and keeps it up to date from that count, so work that ends early never pays for it.
/// </summary>
internal sealed class DelayedProgress : IDisposable
{
    static readonly TimeSpan Refresh = TimeSpan.FromMilliseconds(100);

    readonly IAnsiConsole _console;
    readonly string _title;
    readonly long _total;
    readonly Timer _timer;
    readonly ManualResetEventSlim _done = new();
    readonly ManualResetEventSlim _barClosed = new();
    long _steps;
    bool _completed;
    int _state; // 0 waiting, 1 showing, 2 ended before the bar opened

    public DelayedProgress(IAnsiConsole console, string title, long total, TimeSpan delay)
    {
        _console = console;
        _title = title;
        _total = Math.Max(total, 1);
        _timer = new Timer(_ => Show(), null, delay, Timeout.InfiniteTimeSpan);
    }

    public void Advance(long steps) => Interlocked.Add(ref _steps, steps);

    /// <summary>The work ended well: an open bar is drawn full.</summary>
    public void Complete() => Volatile.Write(ref _completed, true);

    void Show()
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0) return;
        try
        {
            _console.Progress()
                .AutoClear(false)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
                .Start(progress =>
                {
                    var task = progress.AddTask(Markup.Escape(_title), maxValue: _total);
                    while (!_done.Wait(Refresh))
                        task.Value = Math.Min(Interlocked.Read(ref _steps), _total);
                    task.Value = Volatile.Read(ref _completed) ? _total : Math.Min(Interlocked.Read(ref _steps), _total);
                });
        }
        finally
        {
            _barClosed.Set();
        }
    }

    /// <summary>Closes an open bar before the caller writes anything else.</summary>
    public void Dispose()
    {
        _timer.Dispose();
        _done.Set();
        if (Interlocked.CompareExchange(ref _state, 2, 0) == 1) _barClosed.Wait();
        _done.Dispose();
        _barClosed.Dispose();
    }
}
