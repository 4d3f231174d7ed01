using System.Collections;

namespace Engine;

/// <summary>
/// Runs the coroutines of one world: a coroutine runs at once up to its first yield, then resumes in the
/// coroutine phase (after Update) or the end-of-frame phase when what it waits on is ready. A stopped coroutine's
/// enumerator is disposed, so its <c>finally</c> blocks and <c>using</c> declarations release what they hold.
/// Main thread only.
/// </summary>
internal sealed class CoroutineScheduler
{
    // A microsecond: a timed wait due within the clock's rounding resumes this frame, not the next.
    internal const double TimeTolerance = 1e-6;

    static readonly Action<Coroutine, int> s_moved = static (c, index) => c.Index = index;

    readonly FrameLoop _loop;
    readonly DenseList<Coroutine> _waiting = new();
    List<Coroutine> _endOfFrame = new();
    List<Coroutine> _endOfFrameRunning = new();

    public CoroutineScheduler(FrameLoop loop) => _loop = loop;

    public int Count => _waiting.Live;

    public Coroutine Start(ScriptBehaviour owner, IEnumerator routine, Coroutine? parent)
    {
        var coroutine = new Coroutine(owner, routine, parent);
        coroutine.Index = _waiting.Add(coroutine);
        owner.AddCoroutine(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    /// <summary>Ends a coroutine without resuming it; a coroutine waiting on it goes on next frame.</summary>
    public void Stop(Coroutine coroutine)
    {
        if (coroutine.IsFinished) return;
        object? awaited = coroutine.Awaited;
        End(coroutine);
        if (awaited is Coroutine child && ReferenceEquals(child.Parent, coroutine)) Stop(child);
        if (coroutine.Waiter is { } waiter && waiter.Wait == CoroutineWait.Coroutine && ReferenceEquals(waiter.Awaited, coroutine))
        {
            waiter.Wait = CoroutineWait.NextFrame;
            waiter.YieldFrame = _loop.frameCount;
        }
    }

    /// <summary>Coroutine phase: resumes every coroutine whose wait is over.</summary>
    public void ResumeDue()
    {
        int count = _waiting.Count;
        _waiting.BeginIteration();
        try
        {
            for (int i = 0; i < count; i++)
            {
                Coroutine? c = _waiting[i];
                if (c is not null && IsDue(c)) Advance(c);
            }
        }
        finally { _waiting.EndIteration(); }
        _waiting.Compact(s_moved);
    }

    /// <summary>End-of-frame phase: resumes the coroutines that yielded <see cref="WaitForEndOfFrame"/> before it began.</summary>
    public void ResumeEndOfFrame()
    {
        (_endOfFrame, _endOfFrameRunning) = (_endOfFrameRunning, _endOfFrame);
        foreach (Coroutine c in _endOfFrameRunning)
            if (c.Wait == CoroutineWait.EndOfFrame) Advance(c);
        _endOfFrameRunning.Clear();
    }

    bool IsDue(Coroutine c)
    {
        if (c.YieldFrame >= _loop.frameCount) return false;
        switch (c.Wait)
        {
            case CoroutineWait.NextFrame: return true;
            case CoroutineWait.GameSeconds: return Time.timeAsDouble + TimeTolerance >= c.Until;
            case CoroutineWait.RealSeconds: return Time.unscaledTimeAsDouble + TimeTolerance >= c.Until;
            case CoroutineWait.Operation: return ((AsyncOperation)c.Awaited!).isDone;
            case CoroutineWait.Coroutine: return ((Coroutine)c.Awaited!).IsFinished;
            case CoroutineWait.Custom:
                try { return !((CustomYieldInstruction)c.Awaited!).keepWaiting; }
                catch (Exception e)
                {
                    Debug.LogException(e, c.Owner);
                    Finish(c);
                    return false;
                }
            default: return false;
        }
    }

    void Advance(Coroutine c)
    {
        while (!c.IsFinished)
        {
            c.Wait = CoroutineWait.Running;
            c.Awaited = null;
            object? yielded;
            c.Stepping = true;
            try
            {
                if (!c.Routine.MoveNext())
                {
                    Finish(c);
                    return;
                }
                yielded = c.Routine.Current;
            }
            catch (Exception e)
            {
                Debug.LogException(e, c.Owner);
                Finish(c);
                return;
            }
            finally { c.Stepping = false; }
            // Stopped from inside its own step (StopAllCoroutines, the owner destroyed or deactivated).
            if (c.IsFinished)
            {
                DisposeRoutine(c);
                return;
            }
            if (Suspend(c, yielded)) return;
        }
    }

    /// <summary>Records what the coroutine waits on; false when that is already over and it should go on now.</summary>
    bool Suspend(Coroutine c, object? yielded)
    {
        c.YieldFrame = _loop.frameCount;
        switch (yielded)
        {
            case WaitForSeconds w:
                c.Wait = CoroutineWait.GameSeconds;
                c.Until = Time.timeAsDouble + w.seconds;
                return true;
            case WaitForSecondsRealtime w:
                c.Wait = CoroutineWait.RealSeconds;
                c.Until = Time.unscaledTimeAsDouble + w.waitTime;
                return true;
            case WaitForEndOfFrame:
                c.Wait = CoroutineWait.EndOfFrame;
                _endOfFrame.Add(c);
                return true;
            case CustomYieldInstruction custom:
                c.Wait = CoroutineWait.Custom;
                c.Awaited = custom;
                return true;
            case AsyncOperation operation:
                c.Wait = CoroutineWait.Operation;
                c.Awaited = operation;
                _loop.Track(operation);
                return true;
            case Coroutine other:
                WaitOn(c, other);
                return true;
            case IEnumerator nested:
                Coroutine child = Start(c.Owner, nested, parent: c);
                if (c.IsFinished) return true;
                if (child.IsFinished) return false;
                WaitOn(c, child);
                return true;
            default:
                c.Wait = CoroutineWait.NextFrame;
                return true;
        }
    }

    static void WaitOn(Coroutine c, Coroutine other)
    {
        if (other.IsFinished)
        {
            c.Wait = CoroutineWait.NextFrame;
            return;
        }
        c.Wait = CoroutineWait.Coroutine;
        c.Awaited = other;
        other.Waiter ??= c;
    }

    void Finish(Coroutine c)
    {
        End(c);
        if (c.Waiter is { } waiter && waiter.Wait == CoroutineWait.Coroutine && ReferenceEquals(waiter.Awaited, c)) Advance(waiter);
    }

    void End(Coroutine c)
    {
        c.Wait = CoroutineWait.Done;
        c.Awaited = null;
        if (c.Index >= 0) _waiting.RemoveAt(c.Index);
        c.Index = -1;
        c.Owner.RemoveCoroutine(c);
        if (!c.Stepping) DisposeRoutine(c);
    }

    // Disposing a finished enumerator does nothing; a suspended one runs the finally blocks around its yield.
    static void DisposeRoutine(Coroutine c)
    {
        if (c.Routine is not IDisposable routine) return;
        try { routine.Dispose(); }
        catch (Exception e) { Debug.LogException(e, c.Owner); }
    }
}
