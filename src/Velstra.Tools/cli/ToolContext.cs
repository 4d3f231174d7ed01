using Spectre.Console;

namespace Velstra.Tools;

/// <summary>Where a command reports: the console for messages and progress bars, and the error writer.</summary>
internal sealed class ToolContext
{
    public ToolContext(IAnsiConsole console, TextWriter error)
    {
        Console = console;
        Error = error;
    }

    public IAnsiConsole Console { get; }

    public TextWriter Error { get; }

    /// <summary>Runs long work under a progress bar of <paramref name="total"/> steps; the work reports each finished step.</summary>
    public void WithProgress(string title, long total, Action<Action<long>> work)
    {
        Console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(progress =>
            {
                var task = progress.AddTask(Markup.Escape(title), maxValue: Math.Max(total, 1));
                work(step => task.Increment(step));
                task.Value = task.MaxValue;
            });
    }

    /// <summary>A plain line of output, never wrapped (it often holds paths and URLs).</summary>
    public void Info(string text) => Console.Profile.Out.Writer.WriteLine(text);
}
