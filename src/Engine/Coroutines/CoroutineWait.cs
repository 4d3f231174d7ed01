namespace Engine;

/// <summary>What a suspended coroutine waits for.</summary>
internal enum CoroutineWait
{
    Running,
    NextFrame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    Custom,
    Operation,
    Coroutine,
    Done,
}
