namespace Velstra.Lua.Functions;

/// <summary>
/// A registry reference to a Lua value held by C#. Disposing it (or its finaliser) releases the reference on the
/// state's main thread: at once when already there, otherwise through the queue drained each frame.
/// </summary>
public abstract class LuaReference : IDisposable
{
    int _reference;

    private protected LuaReference(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    ~LuaReference() => Release();

    public LuaState State { get; }

    internal int Reference => _reference;

    /// <summary>False once disposed or once its state was closed.</summary>
    public bool IsAlive => _reference > 0 && !State.IsDisposed;

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    void Release()
    {
        int reference = Interlocked.Exchange(ref _reference, 0);
        if (reference > 0) State.ReleaseReference(reference);
    }

    private protected void ThrowIfDead()
    {
        if (_reference <= 0) throw new ObjectDisposedException(GetType().Name);
        State.ThrowIfUnusable();
    }
}
