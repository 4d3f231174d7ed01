namespace Engine.Tests.Frame;

/// <summary>
/// A fresh world on a headless player for one test: steps frames on the virtual clock, records what
/// behaviours report, and tears down what the test set up in reverse order, the player last.
/// </summary>
public sealed class PlayerFixture : IDisposable
{
    readonly Stack<IDisposable> _teardown = new();

    public PlayerFixture(double step = HeadlessPlayer.DefaultStep)
    {
        player = new HeadlessPlayer { step = step };
        _teardown.Push(player);
        Core.Recorder.Log = log;
    }

    public HeadlessPlayer player { get; }

    /// <summary>What the test's behaviours did, in order.</summary>
    public List<string> log { get; } = new();

    /// <summary>Registers something to dispose at teardown, before anything registered earlier.</summary>
    public T Own<T>(T disposable) where T : IDisposable
    {
        _teardown.Push(disposable);
        return disposable;
    }

    public void RunFrames(int count) => player.RunFrames(count);

    public void RunFrame() => player.RunFrame();

    /// <summary>The log lines since the last call.</summary>
    public string[] Take()
    {
        string[] lines = log.ToArray();
        log.Clear();
        return lines;
    }

    public void Dispose()
    {
        while (_teardown.Count > 0) _teardown.Pop().Dispose();
    }
}
