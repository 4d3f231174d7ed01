namespace Velstra;

/// <summary>Something the timer manager calls on each of its runs.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}
