/*
 * Turns the parsed JSON of an animator controller into an `AnimatorController`, resolving the
 * names it uses into object references. `Build` works in an order the lookups depend on: all
 * parameters first, since conditions are checked against them, then layer by layer the states, the
 * default state and the transitions. Because a layer's states all exist before its transitions are
 * read, transitions may point forwards, backwards or in circles. The first problem found throws
 * through `Fail`, so a partly built controller is never returned.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The ".controller" source and bundle entry of an animator controller (JSON; docs/content-pipeline.md):
/// <c>{"parameters": [{"name", "type", "default"}], "layers": [{"name", "defaultState", "states": [{"name", "clip", "speed"}],
/// "transitions": [{"from", "to", "duration", "hasExitTime", "exitTime", "offset", "conditions": [{"parameter", "mode", "threshold"}]}]}]}</c>;
/// a transition "from": "*" leaves any state.
/// </summary>
internal sealed class ControllerDocument
{
    /// <summary>
    /// Reserved: `Build` refuses a state with this name, so a "from" of "*" cannot also mean a
    /// state.
    /// </summary>
    public const string AnyState = "*";

    public List<ParameterEntry>? parameters;
    public List<LayerEntry>? layers;

    internal sealed class ParameterEntry
    {
        public string? name;
        public string? type;
        /// <summary>
        /// Kept as raw JSON because its kind depends on `type`. When the file leaves it out, the
        /// struct stays at its default, whose `ValueKind` is Undefined.
        /// </summary>
        public JsonElement @default;
    }

    internal sealed class LayerEntry
    {
        public string? name;
        public string? defaultState;
        public List<StateEntry>? states;
        public List<TransitionEntry>? transitions;
    }

    internal sealed class StateEntry
    {
        public string? name;
        public string? clip;
        /// <summary>
        /// Stays 1 when the file gives no speed; zero and negative values pass `Build`, which only
        /// asks for a finite number.
        /// </summary>
        public float speed = 1f;
    }

    internal sealed class TransitionEntry
    {
        public string? from;
        public string? to;
        public float duration;
        public bool hasExitTime;
        /// <summary>
        /// In runs of the source state's clip, not seconds: 1 is the end of the first run. It
        /// counts only with `hasExitTime`.
        /// </summary>
        public float exitTime = 1f;
        public float offset;
        public List<ConditionEntry>? conditions;
    }

    internal sealed class ConditionEntry
    {
        public string? parameter;
        public string? mode;
        public float threshold;
    }

    /// <summary>
    /// Clip names across all layers, with nulls dropped and repeats kept, so two states sharing a
    /// clip yield its name twice.
    /// </summary>
    public IEnumerable<string> ClipNames =>
        (layers ?? []).SelectMany(l => l.states ?? []).Select(s => s.clip).OfType<string>();

    /// <summary>Checks the document and makes the controller; <paramref name="findClip"/> gives the clip of an asset name. Throws <see cref="BundleFormatException"/>.</summary>
    public AnimatorController Build(string name, Func<string, AnimationClip?> findClip)
    {
        var controller = new AnimatorController { name = name };
        // Parameters seen so far, compared case-sensitively; used to refuse duplicates here and
        // unknown names in the conditions below.
        var types = new Dictionary<string, AnimatorControllerParameterType>(StringComparer.Ordinal);
        foreach (ParameterEntry p in parameters ?? [])
        {
            if (string.IsNullOrEmpty(p.name) || types.ContainsKey(p.name))
                throw Fail(name, $"parameter \"{p.name}\" is unnamed or listed twice");
            var type = p.type switch
            {
                "float" => AnimatorControllerParameterType.Float,
                "int" => AnimatorControllerParameterType.Int,
                "bool" => AnimatorControllerParameterType.Bool,
                "trigger" => AnimatorControllerParameterType.Trigger,
                _ => throw Fail(name, $"parameter \"{p.name}\" has type \"{p.type}\" (float, int, bool or trigger)"),
            };
            types[p.name] = type;
            var parameter = controller.AddParameter(p.name, type);
            // The JSON kind must fit the declared type, with no conversion. An int given 1.5 fails
            // `TryGetInt32` and falls to the error case, as does a bool given 1; a missing or null
            // default leaves the parameter's own initial value.
            switch (p.@default.ValueKind)
            {
                case JsonValueKind.Undefined or JsonValueKind.Null: break;
                case JsonValueKind.True or JsonValueKind.False when type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger:
                    parameter.defaultBool = p.@default.GetBoolean();
                    break;
                case JsonValueKind.Number when type == AnimatorControllerParameterType.Float: parameter.defaultFloat = p.@default.GetSingle(); break;
                case JsonValueKind.Number when type == AnimatorControllerParameterType.Int && p.@default.TryGetInt32(out int i): parameter.defaultInt = i; break;
                default: throw Fail(name, $"parameter \"{p.name}\" has a default that is not a {p.type}");
            }
        }
        if ((layers ?? []).Count == 0) throw Fail(name, "a controller needs at least one layer");
        foreach (LayerEntry l in layers!)
        {
            // The name has to be settled before any state is added, because `AddState` hashes
            // "layer.state" into `fullPathHash` at that moment.
            var layer = controller.AddLayer(string.IsNullOrEmpty(l.name) ? "Base Layer" : l.name);
            foreach (StateEntry s in l.states ?? [])
            {
                // Names must be unique within the layer because `State` returns the first match.
                // Another layer may reuse them, as lookups stay inside one layer.
                if (string.IsNullOrEmpty(s.name) || s.name == AnyState || layer.states.Any(x => x.name == s.name))
                    throw Fail(name, $"state \"{s.name}\" of layer \"{layer.name}\" is unnamed, \"*\" or listed twice");
                if (!float.IsFinite(s.speed)) throw Fail(name, $"state \"{s.name}\" has a speed that is not a number");
                AnimationClip? clip = null;
                // A state with no clip name, or one for which `findClip` returns null, is still
                // created, with no motion; it then counts as one second long.
                if (!string.IsNullOrEmpty(s.clip))
                    clip = findClip(s.clip);
                layer.AddState(s.name, clip).speed = s.speed;
            }
            if (layer.states.Count == 0) throw Fail(name, $"layer \"{layer.name}\" has no states");
            // Without this entry the first state listed stays the default, as set by `AddState`.
            if (l.defaultState is not null)
                layer.defaultState = State(layer, l.defaultState, name);
            foreach (TransitionEntry t in l.transitions ?? [])
            {
                var to = State(layer, t.to, name);
                // Only the duration must not be negative, 0 being an instant switch; exit time and
                // offset need only be finite.
                if (!float.IsFinite(t.duration) || t.duration < 0f || !float.IsFinite(t.exitTime) || !float.IsFinite(t.offset))
                    throw Fail(name, $"transition to \"{t.to}\" has a negative or non-number time");
                var transition = t.from == AnyState ? layer.AddAnyStateTransition(to) : State(layer, t.from, name).AddTransition(to);
                transition.duration = t.duration;
                transition.hasExitTime = t.hasExitTime;
                transition.exitTime = t.exitTime;
                transition.offset = t.offset;
                // With no conditions, "every condition holds" is true at once, so such a
                // transition would have nothing to wait for. Giving `exitTime` without
                // `hasExitTime` does not satisfy this check.
                if (!t.hasExitTime && (t.conditions ?? []).Count == 0)
                    throw Fail(name, $"transition \"{t.from}\" -> \"{t.to}\" has neither an exit time nor conditions");
                foreach (ConditionEntry c in t.conditions ?? [])
                {
                    if (c.parameter is null || !types.ContainsKey(c.parameter))
                        throw Fail(name, $"a condition names the unknown parameter \"{c.parameter}\"");
                    var mode = c.mode switch
                    {
                        "if" => AnimatorConditionMode.If,
                        "ifNot" => AnimatorConditionMode.IfNot,
                        "greater" => AnimatorConditionMode.Greater,
                        "less" => AnimatorConditionMode.Less,
                        "equals" => AnimatorConditionMode.Equals,
                        "notEqual" => AnimatorConditionMode.NotEqual,
                        _ => throw Fail(name, $"condition mode \"{c.mode}\" is not if, ifNot, greater, less, equals or notEqual"),
                    };
                    transition.AddCondition(mode, c.threshold, c.parameter);
                }
            }
        }
        return controller;
    }

    /// <summary>
    /// Case-sensitive lookup by name in one layer. A null name, such as a missing "to" or "from",
    /// matches nothing and throws, because all states added by `Build` have names.
    /// </summary>
    static AnimatorState State(AnimatorControllerLayer layer, string? stateName, string controllerName) =>
        layer.states.FirstOrDefault(s => s.name == stateName)
        ?? throw Fail(controllerName, $"layer \"{layer.name}\" has no state \"{stateName}\"");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write `throw Fail(...)` inside
    /// switch expressions and after `??`.
    /// </summary>
    static BundleFormatException Fail(string controllerName, string message) => new($"controller \"{controllerName}\": {message}");
}
