namespace Engine;

/// <summary>
/// Work that completes over frames (web requests, bundle loads, scene loads). Coroutines can wait on it;
/// the frame loop polls <see cref="Poll"/> once per frame on the main thread.
/// </summary>
public abstract class AsyncOperation : YieldInstruction
{
    public bool isDone { get; protected set; }

    public virtual float progress => isDone ? 1f : 0f;

    public event Action<AsyncOperation>? completed;

    /// <summary>Set while a frame loop polls this operation.</summary>
    internal bool Tracked { get; set; }

    /// <summary>Runs on the main thread once per frame, in the coroutine phase, until the operation is done.</summary>
    protected internal abstract void Poll();

    protected void Complete()
    {
        if (isDone) return;
        isDone = true;
        completed?.Invoke(this);
    }
}
