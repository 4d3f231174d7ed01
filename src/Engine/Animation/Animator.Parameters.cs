/*
 * Keeps the animator's parameters, which scripts set and read and transitions test. The public
 * setters and getters reduce a name to its hash and go through Set and Get, which use one float
 * per parameter whatever its type. ResetParameters fills the tables from the controller and runs
 * as part of Rebind. While layers advance, Holds tests a transition's conditions against these
 * values, and Consume clears the triggers of the transition that is taken.
 */
namespace Engine;

public sealed partial class Animator
{
    /// <summary>
    /// Keyed by name hash, like _types; ResetParameters fills both together, so a parameter is in
    /// both or in neither. Bools and triggers are 1 or 0.
    /// </summary>
    readonly Dictionary<int, float> _values = new();
    readonly Dictionary<int, AnimatorControllerParameterType> _types = new();

    /// <summary>
    /// The name travels along only for the warning; the overloads by id pass null, and the warning
    /// then shows the number.
    /// </summary>
    public void SetFloat(string name, float value) => Set(StringToHash(name ?? ""), value, AnimatorControllerParameterType.Float, name);

    public void SetFloat(int id, float value) => Set(id, value, AnimatorControllerParameterType.Float, null);

    public float GetFloat(string name) => Get(StringToHash(name ?? ""), name);

    public float GetFloat(int id) => Get(id, null);

    public void SetInteger(string name, int value) => Set(StringToHash(name ?? ""), value, AnimatorControllerParameterType.Int, name);

    public void SetInteger(int id, int value) => Set(id, value, AnimatorControllerParameterType.Int, null);

    /// <summary>
    /// The cast drops the fraction, so a Float parameter at 2.7 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)Get(StringToHash(name ?? ""), name);

    public int GetInteger(int id) => (int)Get(id, null);

    public void SetBool(string name, bool value) => Set(StringToHash(name ?? ""), value ? 1f : 0f, AnimatorControllerParameterType.Bool, name);

    public void SetBool(int id, bool value) => Set(id, value ? 1f : 0f, AnimatorControllerParameterType.Bool, null);

    public bool GetBool(string name) => Get(StringToHash(name ?? ""), name) != 0f;

    /// <summary>
    /// Get does not look at the type, so a number parameter reads as true whenever it is not 0.
    /// </summary>
    public bool GetBool(int id) => Get(id, null) != 0f;

    /// <summary>Sets the trigger until a transition uses it (or <see cref="ResetTrigger(string)"/>).</summary>
    public void SetTrigger(string name) => Set(StringToHash(name ?? ""), 1f, AnimatorControllerParameterType.Trigger, name);

    public void SetTrigger(int id) => Set(id, 1f, AnimatorControllerParameterType.Trigger, null);

    public void ResetTrigger(string name) => Set(StringToHash(name ?? ""), 0f, AnimatorControllerParameterType.Trigger, name);

    public void ResetTrigger(int id) => Set(id, 0f, AnimatorControllerParameterType.Trigger, null);

    /// <summary>
    /// Without a live controller both tables stay empty, and every set or get then warns. Two
    /// parameters with one hash share an entry, where the later one wins.
    /// </summary>
    void ResetParameters()
    {
        _values.Clear();
        _types.Clear();
        if (runtimeAnimatorController is not { } c) return;
        foreach (AnimatorControllerParameter p in c.parameters)
        {
            _types[p.nameHash] = p.type;
            _values[p.nameHash] = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                _ => p.defaultBool ? 1f : 0f,
            };
        }
    }

    // Bools and triggers share their storage, as do the two number kinds: a script may set either of a pair.
    void Set(int id, float value, AnimatorControllerParameterType type, string? nameForLog)
    {
        // Kinds are compared, not exact types: SetFloat on an Int parameter passes, SetBool on it
        // warns and changes nothing.
        if (!_types.TryGetValue(id, out var actual) || Kind(actual) != Kind(type))
        {
            Debug.LogWarning($"Animator on '{(IsAttached ? gameObject.name : name)}': parameter {Describe(id, nameForLog)} "
                + (_types.ContainsKey(id) ? $"is not a {type}" : "does not exist"));
            return;
        }
        // Keeps Int parameters whole even when set through SetFloat: 2.7 is stored as 2 and -2.7
        // as -2, so Equals conditions compare whole numbers.
        _values[id] = actual == AnimatorControllerParameterType.Int ? MathF.Truncate(value) : value;
    }

    /// <summary>
    /// Unlike Set, this fails only for an unknown id; it warns and gives 0, which callers see as 0
    /// or false.
    /// </summary>
    float Get(int id, string? nameForLog)
    {
        if (_values.TryGetValue(id, out float v)) return v;
        Debug.LogWarning($"Animator on '{(IsAttached ? gameObject.name : name)}': parameter {Describe(id, nameForLog)} does not exist");
        return 0f;
    }

    /// <summary>
    /// 1 for the on/off types, 0 for the numbers.
    /// </summary>
    static int Kind(AnimatorControllerParameterType t) => t is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger ? 1 : 0;

    static string Describe(int id, string? name) => name is null ? id.ToString() : "\"" + name + "\"";

    /// <summary>
    /// An unknown parameter counts as 0 without a warning, so If fails on it and IfNot holds.
    /// Equals and NotEqual compare floats exactly, with no tolerance.
    /// </summary>
    bool Holds(AnimatorCondition c)
    {
        float v = _values.GetValueOrDefault(StringToHash(c.parameter));
        return c.mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.threshold,
            AnimatorConditionMode.Less => v < c.threshold,
            AnimatorConditionMode.Equals => v == c.threshold,
            AnimatorConditionMode.NotEqual => v != c.threshold,
            _ => false,
        };
    }

    /// <summary>The transition is taken: the triggers it tested are used up.</summary>
    AnimatorStateTransition Consume(AnimatorStateTransition t)
    {
        // Only triggers are cleared; bools keep their value. Layers advance in index order, so a
        // trigger used by layer 0 is already 0 when layer 1 tests it in the same update.
        foreach (AnimatorCondition c in t.conditions)
        {
            int id = StringToHash(c.parameter);
            if (_types.GetValueOrDefault(id) == AnimatorControllerParameterType.Trigger) _values[id] = 0f;
        }
        // Handed back so that FindTransition can clear and return in one expression.
        return t;
    }
}
