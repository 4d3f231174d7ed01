namespace Engine;

/// <summary>
/// The pending Invoke / InvokeRepeating calls of one world, run in the coroutine phase under game time.
/// A repeating call that fell behind (a long frame) catches up one call per frame. Main thread only.
/// </summary>
internal sealed class InvokeScheduler
{
    static readonly Predicate<ScheduledInvoke> s_cancelled = static i => i.Cancelled;

    readonly List<ScheduledInvoke> _pending = new();

    public void Add(ScheduledInvoke invoke) => _pending.Add(invoke);

    /// <summary>Cancels the owner's calls of <paramref name="methodName"/>, or all of them when it is null.</summary>
    public void Cancel(ScriptBehaviour owner, string? methodName)
    {
        foreach (ScheduledInvoke invoke in _pending)
            if (ReferenceEquals(invoke.Owner, owner) && (methodName is null || invoke.MethodName == methodName))
                invoke.Cancelled = true;
    }

    public bool IsInvoking(ScriptBehaviour owner, string? methodName)
    {
        foreach (ScheduledInvoke invoke in _pending)
            if (!invoke.Cancelled && ReferenceEquals(invoke.Owner, owner) && (methodName is null || invoke.MethodName == methodName))
                return true;
        return false;
    }

    /// <summary>Coroutine phase: calls what is due; calls scheduled meanwhile wait for their own time.</summary>
    public void RunDue()
    {
        double now = Time.timeAsDouble + CoroutineScheduler.TimeTolerance;
        int count = _pending.Count;
        for (int i = 0; i < count; i++)
        {
            ScheduledInvoke invoke = _pending[i];
            if (invoke.Cancelled || invoke.Due > now) continue;
            if (invoke.Repeat > 0) invoke.Due += invoke.Repeat;
            else invoke.Cancelled = true;
            try { invoke.Call(invoke.Owner); }
            catch (Exception e) { Debug.LogException(e, invoke.Owner); }
        }
        _pending.RemoveAll(s_cancelled);
    }
}
