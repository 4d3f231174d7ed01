namespace Velstra;

/// <summary>One user of the timer manager: its target, how often it ran, and whether it is paused or removed.</summary>
public class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public ITimerBehaviour target;
    public string className;

    public TimerInfo(string className, ITimerBehaviour target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}
