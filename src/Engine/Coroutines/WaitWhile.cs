namespace Engine;

/// <summary>Waits while the predicate returns true (asked once per frame, in the coroutine phase).</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate;

    public override bool keepWaiting => _predicate();
}
