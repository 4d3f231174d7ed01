namespace Engine;

/// <summary>Where the frame loop gets time from: the real clock in a window, a virtual one in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes back.</summary>
    double now { get; }

    /// <summary>Blocks until <see cref="now"/> reaches <paramref name="time"/> (frame pacing); a virtual clock returns at once.</summary>
    void WaitUntil(double time);
}
