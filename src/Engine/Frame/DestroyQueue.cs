namespace Engine;

/// <summary>
/// Objects to destroy at the end of the frame, and delayed destructions waiting for their game time.
/// Main thread only.
/// </summary>
internal sealed class DestroyQueue
{
    readonly List<Object> _now = new();
    readonly List<(Object Target, double Due)> _delayed = new();

    public void Enqueue(Object target, float delay)
    {
        if (delay > 0)
        {
            _delayed.Add((target, Time.timeAsDouble + delay));
            return;
        }
        if (target.DestroyPending) return;
        target.DestroyPending = true;
        _now.Add(target);
    }

    /// <summary>Cleanup phase: moves due delayed destructions in, then destroys everything queued (OnDestroy may queue more).</summary>
    public void Flush()
    {
        double now = Time.timeAsDouble + CoroutineScheduler.TimeTolerance;
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].Due > now) continue;
            Object target = _delayed[i].Target;
            _delayed.RemoveAt(i);
            if (Object.IsAlive(target)) Enqueue(target, 0f);
        }
        for (int i = 0; i < _now.Count; i++)
        {
            Object target = _now[i];
            target.DestroyPending = false;
            try { target.DestroyNow(); }
            catch (Exception e) { Debug.LogException(e, target); }
        }
        _now.Clear();
    }
}
