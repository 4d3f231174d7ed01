namespace Engine;

/// <summary>The per-phase hooks of the process; adding or removing during a phase takes effect from the next run.</summary>
internal sealed class FrameHooks
{
    readonly List<Action>[] _byPhase = CreateLists();
    readonly object _gate = new();

    public IDisposable Add(FramePhase phase, Action hook)
    {
        lock (_gate) _byPhase[(int)phase] = new List<Action>(_byPhase[(int)phase]) { hook };
        return new Registration(this, phase, hook);
    }

    public void Remove(FramePhase phase, Action hook)
    {
        lock (_gate)
        {
            var list = new List<Action>(_byPhase[(int)phase]);
            if (list.Remove(hook)) _byPhase[(int)phase] = list;
        }
    }

    /// <summary>Main thread, in <paramref name="phase"/>: runs the hooks; an exception is logged and the rest still run.</summary>
    public void Run(FramePhase phase)
    {
        // Lists are replaced, never changed, so this snapshot is safe to walk.
        List<Action> hooks = _byPhase[(int)phase];
        for (int i = 0; i < hooks.Count; i++)
        {
            try { hooks[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    static List<Action>[] CreateLists()
    {
        var lists = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Action>();
        return lists;
    }

    sealed class Registration(FrameHooks hooks, FramePhase phase, Action hook) : IDisposable
    {
        public void Dispose() => hooks.Remove(phase, hook);
    }
}
