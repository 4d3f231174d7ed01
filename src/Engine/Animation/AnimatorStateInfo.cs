namespace Engine;

/// <summary>What a layer of an animator is playing: the state's hashes, its normalised time and its length.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float time, float animatorSpeed)
    {
        if (state is null) return;
        fullPathHash = state.fullPathHash;
        shortNameHash = state.nameHash;
        length = state.Length;
        normalizedTime = time / length;
        speed = state.speed;
        speedMultiplier = animatorSpeed;
        loop = state.Loops;
    }

    public int fullPathHash { get; }

    public int shortNameHash { get; }

    /// <summary>Whole runs through the clip so far plus the fraction of the current one (1.5: halfway through the second).</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of one run (0 when the layer plays nothing).</summary>
    public float length { get; }

    public float speed { get; }

    public float speedMultiplier { get; }

    public bool loop { get; }

    /// <summary>Whether the state is called <paramref name="name"/> (short name or "layer.state").</summary>
    public bool IsName(string name) => length > 0f && (Animator.StringToHash(name) is var h && (h == shortNameHash || h == fullPathHash));
}
