namespace Engine;

/// <summary>Waits until the predicate returns true (asked once per frame, in the coroutine phase).</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate;

    public override bool keepWaiting => !_predicate();
}
