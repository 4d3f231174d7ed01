namespace Engine;

/// <summary>
/// A way from one state (or from any state) to <see cref="destinationState"/>: taken when every condition holds
/// and, with <see cref="hasExitTime"/>, once the source state's normalised time reaches <see cref="exitTime"/>;
/// the two states then blend over <see cref="duration"/> seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState? destinationState;
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    public float exitTime = 1f;

    /// <summary>Blend time in seconds; 0 switches at once.</summary>
    public float duration;

    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;

    public AnimatorCondition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        var c = new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter };
        conditions.Add(c);
        return c;
    }
}
