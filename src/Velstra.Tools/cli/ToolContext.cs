using Spectre.Console;

namespace Velstra.Tools;

/// <summary>Where a command reports: the console for messages and progress bars, and the error writer.</summary>
internal sealed class ToolContext
{
    /// <summary>Work that ends sooner shows no bar: drawing one costs more than most build steps of a small game.</summary>
    public static readonly TimeSpan ProgressDelay = TimeSpan.FromSeconds(0.5);

    public ToolContext(IAnsiConsole console, TextWriter error)
    {
        Console = console;
        Error = error;
    }

    public IAnsiConsole Console { get; }

    public TextWriter Error { get; }

    /// <summary>
    /// Runs long work on this thread; when it is still running after <see cref="ProgressDelay"/>, a progress bar of
    /// <paramref name="total"/> steps follows it from another thread until it ends. The work reports each finished step.
    /// </summary>
    public void WithProgress(string title, long total, Action<Action<long>> work)
    {
        using var bar = new DelayedProgress(Console, title, total, ProgressDelay);
        work(bar.Advance);
        bar.Complete();
    }

    /// <summary>A plain line of output, never wrapped (it often holds paths and URLs).</summary>
    public void Info(string text) => Console.Profile.Out.Writer.WriteLine(text);
}
