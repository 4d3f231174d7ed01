namespace Engine;

/// <summary>A wait whose condition the frame loop asks once per frame, in the coroutine phase.</summary>
public abstract class CustomYieldInstruction
{
    /// <summary>Main thread, coroutine phase: true while the coroutine should stay suspended.</summary>
    public abstract bool keepWaiting { get; }
}
