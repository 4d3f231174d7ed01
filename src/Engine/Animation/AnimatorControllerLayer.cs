namespace Engine;

/// <summary>A layer of a controller: its states, the state it starts in and the transitions from any state.</summary>
public sealed class AnimatorControllerLayer
{
    public string name = "";
    public List<AnimatorState> states = new();
    public AnimatorState? defaultState;
    public List<AnimatorStateTransition> anyStateTransitions = new();

    /// <summary>Adds a state; the first one added becomes the default state.</summary>
    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        var state = new AnimatorState { name = stateName, motion = clip, fullPathHash = Animator.StringToHash(name + "." + stateName) };
        states.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        anyStateTransitions.Add(t);
        return t;
    }

    /// <summary>The state whose short or full-path hash is <paramref name="hash"/>.</summary>
    internal AnimatorState? Find(int hash)
    {
        foreach (AnimatorState s in states)
            if (s.nameHash == hash || s.fullPathHash == hash) return s;
        return null;
    }
}
