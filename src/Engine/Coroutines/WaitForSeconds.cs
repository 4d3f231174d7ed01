namespace Engine;

/// <summary>Waits a number of seconds of game time (scaled: a time scale of 0 holds it). One instance can be reused.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
