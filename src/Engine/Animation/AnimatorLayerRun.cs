namespace Engine;

/// <summary>Where one layer of an animator is: the current state and its time, and a transition in progress.</summary>
internal sealed class AnimatorLayerRun(AnimatorControllerLayer layer)
{
    public readonly AnimatorControllerLayer Layer = layer;
    public AnimatorState? Current = layer.defaultState;

    /// <summary>Seconds played in the current state, scaled by the state's speed, not wrapped.</summary>
    public float CurrentTime;

    public AnimatorState? Next;
    public float NextTime;
    public float TransitionDuration;
    public float TransitionElapsed;

    /// <summary>Set by Play and CrossFade: the next evaluation poses the time asked for before advancing.</summary>
    public bool JustEntered = true;

    public bool InTransition => Next is not null;

    public void Enter(AnimatorState state, float time)
    {
        Current = state;
        CurrentTime = time;
        Next = null;
        JustEntered = true;
    }

    public void BeginTransition(AnimatorState destination, float duration, float destinationTime)
    {
        if (duration <= 0f)
        {
            Enter(destination, destinationTime);
            return;
        }
        Next = destination;
        NextTime = destinationTime;
        TransitionDuration = duration;
        TransitionElapsed = 0f;
        JustEntered = true;
    }
}
