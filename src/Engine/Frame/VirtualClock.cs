namespace Engine;

/// <summary>A clock that moves only when told to, so runs over frames are fast and repeatable.</summary>
public sealed class VirtualClock : IClock
{
    public double now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time only moves forward");
        now += seconds;
    }

    /// <summary>Nothing to wait for: virtual time does not pass by itself.</summary>
    public void WaitUntil(double time) { }
}
