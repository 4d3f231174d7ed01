namespace Engine;

/// <summary>A state of a controller layer: plays its clip at <see cref="speed"/>.</summary>
public sealed class AnimatorState
{
    public string name = "";

    /// <summary>The clip the state plays; an empty state lasts one second and poses nothing.</summary>
    public AnimationClip? motion;

    public float speed = 1f;
    public List<AnimatorStateTransition> transitions = new();

    public int nameHash => Animator.StringToHash(name);

    /// <summary>The hash of "layer name.state name".</summary>
    public int fullPathHash { get; internal set; }

    /// <summary>Seconds of one run through the clip; 1 for an empty state.</summary>
    internal float Length => motion is { } clip && IsAlive(clip) && clip.length > 0f ? clip.length : 1f;

    internal bool Loops => motion is { } clip && IsAlive(clip) && clip.isLooping;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        transitions.Add(t);
        return t;
    }

    static bool IsAlive(Object o) => Object.IsAlive(o);
}
