namespace Engine;

/// <summary>
/// The boot's marks in the log, one line each after the frame they are about has been presented:
/// "[startup] first frame presented" for every world's first frame, and whatever the game asks for
/// (<see cref="MarkAfterPresent"/>). Benchmarks and tests time a start to these lines. Once no mark waits, a
/// present costs one test. Main thread.
/// </summary>
public sealed class StartupTrace
{
    public const string Prefix = "[startup] ";
    public const string FirstFramePresented = "first frame presented";

    List<string>? _waiting = [FirstFramePresented];

    /// <summary>Logs "[startup] <paramref name="mark"/>" once the frame being made now has been presented.</summary>
    public void MarkAfterPresent(string mark) => (_waiting ??= []).Add(mark);

    /// <summary>The player, right after presenting a frame: writes the marks that waited for it.</summary>
    public void Presented()
    {
        if (_waiting is not { } marks) return;
        _waiting = null;
        foreach (var mark in marks) Debug.Log(Prefix + mark);
    }
}
