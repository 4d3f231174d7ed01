/*
 * Runs the layers of an animator controller and poses the object's tree from their states. Setting
 * the controller calls Rebind, which builds one AnimatorLayerRun per layer; Play and CrossFade
 * find a state through Resolve and change that layer's run. Each frame Tick calls Update, which
 * first advances all layers, taking transitions where FindTransition finds one, and then poses
 * them through cached clip bindings. State times are in seconds and are not wrapped as they
 * advance; Apply wraps or clamps them only when it samples the clip.
 */
namespace Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's tree: each layer runs one state (or blends two during
/// a cross-fade), transitions follow the parameters, and the poses are written once per frame after Update and
/// the coroutines, before LateUpdate. A missing controller, an unknown state or parameter is logged as a warning
/// and changes nothing.
/// </summary>
public sealed partial class Animator : Behaviour, ITickListMember
{
    /// <summary>
    /// One binding per clip, made on first use by Apply and replaced when the clip's Version has
    /// moved on. Rebind drops them all.
    /// </summary>
    readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    AnimatorController? _controller;
    /// <summary>
    /// Empty until Rebind has run with a live controller; the index is the layer number of the
    /// public methods.
    /// </summary>
    AnimatorLayerRun[] _layers = [];
    /// <summary>
    /// Keeps Resolve from logging the same warning on each call while there is nothing to play.
    /// </summary>
    bool _warnedNoController;
    float _speed = 1f;

    int ITickListMember.TickIndex { get; set; } = -1;

    /// <summary>The controller played; setting it starts every layer over in its default state.</summary>
    [SerializeField]
    public AnimatorController? runtimeAnimatorController
    {
        // A destroyed controller reads as null, so isInitialized turns false and Update stops even
        // though _layers still holds the old runs.
        get => _controller is { } c && IsAlive(c) ? c : null;
        set
        {
            _controller = value;
            // Runs even when the same controller is set again, so that too restarts the layers and
            // resets the parameters.
            Rebind();
        }
    }

    /// <summary>Playback rate of every layer; negative plays backwards, a non-number counts as 0.</summary>
    [SerializeField]
    public float speed
    {
        get => _speed;
        // A NaN rate would turn every state time into NaN, and adding to NaN never brings a number
        // back.
        set => _speed = float.IsNaN(value) ? 0f : value;
    }

    [SerializeField]
    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Whether a controller is bound and its layers run.</summary>
    public bool isInitialized => runtimeAnimatorController is not null && _layers.Length > 0;

    public int layerCount => _layers.Length;

    public int parameterCount => runtimeAnimatorController?.parameters.Count ?? 0;

    /// <summary>The hash that states and parameters are known by (CRC-32 of the UTF-8 name).</summary>
    public static int StringToHash(string name) => NameHash.Of(name);

    /// <summary>
    /// The unsigned cast checks both ends at once: -1 becomes a huge number and fails like an index
    /// past the end. The other methods taking an index use the same test.
    /// </summary>
    public string GetLayerName(int layerIndex) => (uint)layerIndex < (uint)_layers.Length ? _layers[layerIndex].Layer.name : "";

    /// <summary>
    /// Gives -1 when no layer has the name. Play and CrossFade read a negative layer as "search all
    /// layers", so check the result before passing it on.
    /// </summary>
    public int GetLayerIndex(string layerName) => Array.FindIndex(_layers, l => l.Layer.name == layerName);

    public bool HasState(int layerIndex, int stateHash) =>
        (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].Layer.Find(stateHash) is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        (uint)layerIndex < (uint)_layers.Length ? new(_layers[layerIndex].Current, _layers[layerIndex].CurrentTime, _speed) : default;

    /// <summary>The state a cross-fade leads to; empty when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].InTransition
            ? new(_layers[layerIndex].Next, _layers[layerIndex].NextTime, _speed)
            : default;

    public bool IsInTransition(int layerIndex) => (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].InTransition;

    /// <summary>
    /// Negative infinity means that no time was given, which differs from 0: Play then leaves a
    /// state that is already running where it is.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName ?? ""), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>Blends into the state over <paramref name="normalizedTransitionDuration"/> runs of the current state.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(StringToHash(stateName ?? ""), normalizedTransitionDuration, layer, normalizedTimeOffset, fixedTime: false, stateName);

    public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(stateHashName, normalizedTransitionDuration, layer, normalizedTimeOffset, fixedTime: false, null);

    /// <summary>Blends into the state over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFade(StringToHash(stateName ?? ""), fixedTransitionDuration, layer, fixedTimeOffset, fixedTime: true, stateName);

    public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFade(stateHashName, fixedTransitionDuration, layer, fixedTimeOffset, fixedTime: true, null);

    /// <summary>Starts every layer over in its default state and the parameters at their defaults.</summary>
    public void Rebind()
    {
        // New bindings are made against the tree as it is at the next pose.
        _bindings.Clear();
        AnimatorController? c = runtimeAnimatorController;
        _layers = c is null ? [] : c.layers.Select(l => new AnimatorLayerRun(l)).ToArray();
        ResetParameters();
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>) and poses the tree.</summary>
    public void Update(float deltaTime)
    {
        if (!isInitialized || !IsAttached) return;
        // A delta that is not finite counts as 0, so the layers are still posed but do not move.
        float dt = float.IsFinite(deltaTime) ? deltaTime * _speed : 0f;
        // All layers advance before any is posed. Poses then go out in index order, so later
        // layers write after earlier ones.
        for (int i = 0; i < _layers.Length; i++) Advance(_layers[i], dt);
        for (int i = 0; i < _layers.Length; i++) Pose(_layers[i]);
    }

    /// <summary>Main thread, after Update and the coroutines: one frame of the animator's own clock.</summary>
    internal void Tick() => Update(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    void Play(int hash, int layer, float normalizedTime, string? nameForLog)
    {
        if (!Resolve(hash, layer, nameForLog, out AnimatorLayerRun? run, out AnimatorState? state)) return;
        // With no time given, a state that is already current and not being faded keeps its time;
        // otherwise it starts at 0. A given time is in runs of the state: 0.5 of a 2 second state
        // starts at 1 second, and NaN or positive infinity counts as 0.
        float time = float.IsNegativeInfinity(normalizedTime)
            ? (ReferenceEquals(run!.Current, state) && !run.InTransition ? run.CurrentTime : 0f)
            : (float.IsFinite(normalizedTime) ? normalizedTime : 0f) * state!.Length;
        run!.Enter(state!, time);
    }

    void CrossFade(int hash, float duration, int layer, float offset, bool fixedTime, string? nameForLog)
    {
        if (!Resolve(hash, layer, nameForLog, out AnimatorLayerRun? run, out AnimatorState? state)) return;
        float d = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        // A normalized duration is measured in runs of the state being left: 0.25 while a 2 second
        // state plays gives 0.5 seconds. With no current state it is 0.
        float seconds = fixedTime ? d : d * (run!.Current?.Length ?? 0f);
        float start = float.IsFinite(offset) ? offset : 0f;
        // A normalized offset is measured in runs of the state being entered, not the one being
        // left. The default offset of negative infinity has become 0 above.
        run!.BeginTransition(state!, seconds, fixedTime ? start : start * state!.Length);
    }

    /// <summary>
    /// On true both run and state are set, which the callers' null-forgiving operators rely on; on
    /// false both are null and the caller must change nothing.
    /// </summary>
    bool Resolve(int hash, int layer, string? nameForLog, out AnimatorLayerRun? run, out AnimatorState? state)
    {
        run = null;
        state = null;
        // Also the case for a controller without layers.
        if (!isInitialized)
        {
            if (!_warnedNoController)
            {
                _warnedNoController = true;
                Debug.LogWarning($"Animator on '{(IsAttached ? gameObject.name : name)}' has no controller: nothing plays");
            }
            return false;
        }
        // A negative layer searches from 0 and the first layer with the state wins. Otherwise the
        // loop looks at that one layer only, and an index past the end skips the loop and ends in
        // the warning.
        for (int i = layer < 0 ? 0 : layer; i < _layers.Length && (layer < 0 || i == layer); i++)
        {
            if (_layers[i].Layer.Find(hash) is { } found)
            {
                run = _layers[i];
                state = found;
                return true;
            }
        }
        Debug.LogWarning($"Animator on '{gameObject.name}': state {(nameForLog is null ? hash.ToString() : "\"" + nameForLog + "\"")} "
            + (layer < 0 ? "is in no layer" : $"is not in layer {layer}"));
        return false;
    }

    void Advance(AnimatorLayerRun run, float dt)
    {
        if (run.Current is null) return;
        // The first update after entering leaves the time alone, so the state is posed at its
        // start time before it moves.
        if (run.JustEntered)
        {
            run.JustEntered = false;
            return;
        }
        // Kept from before the step, because Takes needs both ends of it to see whether an exit
        // time was passed.
        float before = run.CurrentTime;
        run.CurrentTime += dt * run.Current.speed;
        if (run.InTransition)
        {
            run.NextTime += dt * run.Next!.speed;
            // The absolute value lets a fade finish when the animator plays backwards. As dt
            // includes the animator's speed, a 0.3 second fade at speed 2 takes 0.15 seconds.
            run.TransitionElapsed += Math.Abs(dt);
            if (run.TransitionElapsed >= run.TransitionDuration)
            {
                // The new state carries on from the time it reached during the fade, so the pose
                // does not jump.
                run.Current = run.Next;
                run.CurrentTime = run.NextTime;
                run.Next = null;
            }
            // No transition is tested while a fade runs, nor in the update that ends it.
            return;
        }
        if (FindTransition(run, before) is { destinationState: { } destination } t)
        {
            // The transition's duration is passed on as seconds, while its offset is in runs of
            // the destination state.
            run.BeginTransition(destination, t.duration, t.offset * destination.Length);
            // Lets the next update move both states at once instead of spending it on the
            // JustEntered skip.
            run.JustEntered = false;
        }
    }

    /// <summary>
    /// The current state goes first at full weight, then the next one with the share of the fade
    /// that has passed: 0.1 of 0.4 seconds gives 0.25. A duration of 0 gives full weight, which
    /// also avoids dividing by zero.
    /// </summary>
    void Pose(AnimatorLayerRun run)
    {
        if (run.Current is null) return;
        Apply(run.Current, run.CurrentTime, 1f);
        if (run.InTransition)
            Apply(run.Next!, run.NextTime, run.TransitionDuration > 0f ? Math.Clamp(run.TransitionElapsed / run.TransitionDuration, 0f, 1f) : 1f);
    }

    void Apply(AnimatorState state, float time, float weight)
    {
        // A state without a live clip writes nothing, so the tree keeps the pose it has.
        if (state.motion is not { } clip || !IsAlive(clip)) return;
        if (!_bindings.TryGetValue(clip, out ClipBinding? binding) || binding.Version != clip.Version)
            _bindings[clip] = binding = new ClipBinding(clip, gameObject);
        // Looping clips use their own wrap mode; others hold their last frame, so 1.4 seconds into
        // a 1 second clip samples at 1.
        binding.Apply(clip.LocalTime(time, clip.isLooping ? clip.wrapMode : WrapMode.ClampForever), weight);
    }

    AnimatorStateTransition? FindTransition(AnimatorLayerRun run, float timeBefore)
    {
        // Any-state transitions come before the state's own, and in each list the first that fits
        // wins. Those leading to the current state are passed over, or a condition that stays true
        // would restart it again and again.
        foreach (AnimatorStateTransition t in run.Layer.anyStateTransitions)
            if (!ReferenceEquals(t.destinationState, run.Current) && Takes(t, run, timeBefore)) return Consume(t);
        foreach (AnimatorStateTransition t in run.Current!.transitions)
            if (Takes(t, run, timeBefore)) return Consume(t);
        return null;
    }

    /// <summary>
    /// Only tests and changes nothing; FindTransition calls Consume once the answer is true.
    /// </summary>
    bool Takes(AnimatorStateTransition t, AnimatorLayerRun run, float timeBefore)
    {
        if (t.destinationState is null) return false;
        if (t.hasExitTime)
        {
            float length = run.Current!.Length;
            float before = timeBefore / length, now = run.CurrentTime / length;
            // A looping state with an exit time below 1 passes it once per run, so only the step
            // that crosses it counts. With 0.75, moving from 0.7 to 0.8 compares floor(-0.05) = -1
            // with floor(0.05) = 0 and is taken; if the conditions fail then, the next chance is a
            // run later. Otherwise reaching the time is enough and stays so: 2.5 means two and a
            // half runs.
            bool reached = run.Current.Loops && t.exitTime < 1f
                ? MathF.Floor(before - t.exitTime) < MathF.Floor(now - t.exitTime)
                : now >= t.exitTime;
            if (!reached) return false;
        }
        else if (t.conditions.Count == 0) return false;
        // All conditions must hold; with an exit time and an empty list, the time alone decides.
        foreach (AnimatorCondition c in t.conditions)
            if (!Holds(c)) return false;
        return true;
    }
}
