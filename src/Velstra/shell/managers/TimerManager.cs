namespace Velstra;

/// <summary>Calls its timer users every <see cref="Interval"/> seconds (registered as "TimeManager").</summary>
public class TimerManager : Manager
{
    public float Interval;
    public List<TimerInfo> objects = new();

    /// <summary>Start phase of the first frame after creation, main thread.</summary>
    protected override void Start() => StartTimer(AppConst.TimerInterval);

    /// <summary>Runs <see cref="Run"/> at once and then every <paramref name="value"/> seconds.</summary>
    public void StartTimer(float value)
    {
        Interval = value;
        InvokeRepeating(nameof(Run), 0, value);
    }

    public void StopTimer() => CancelInvoke(nameof(Run));

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    /// <summary>Undoes a pending removal and a stop: a stopped user would otherwise never run again.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) return;
        info.delete = false;
        info.stop = false;
    }

    /// <summary>One timer run (an invoke, in the coroutine phase, main thread): calls every live user, then drops the removed ones.</summary>
    public void Run()
    {
        if (objects.Count == 0) return;
        for (int i = 0; i < objects.Count; i++)
        {
            var info = objects[i];
            if (info.delete || info.stop) continue;
            info.target.TimerUpdate();
            info.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete) objects.RemoveAt(i);
        }
    }
}
