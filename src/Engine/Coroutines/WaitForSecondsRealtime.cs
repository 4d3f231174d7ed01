namespace Engine;

/// <summary>Waits a number of seconds of unscaled time (runs on while the time scale is 0). One instance can be reused.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float time) => waitTime = time;

    public float waitTime { get; set; }
}
