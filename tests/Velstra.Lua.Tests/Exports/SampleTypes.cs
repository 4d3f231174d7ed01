/*
 * Supplies the .NET types that Lua scripts are bound to in the tests, with bodies simple enough
 * that a result shows which member ran and what arrived. Calculator covers the kinds of member,
 * Widths the choice between integer overloads, Toolbox static calls and Mover properties, out
 * parameters and an event raised by a setter. Calculator.Created, Toolbox.Count and Toolbox.Host
 * are static, so their values carry over from one use to the next until something sets them again.
 */
using Engine;

namespace Velstra.Lua.Tests.Exports;

/// <summary>
/// No member has the value 0, so default(Mood) is neither of them, and the values differ from the
/// members' positions.
/// </summary>
public enum Mood { Calm = 1, Angry = 5 }

public delegate void NamedListener(string name, int count);

/// <summary>Members of each kind scripts call; test-only.</summary>
public class Calculator
{
    /// <summary>
    /// Counts constructions: the float constructor chains to the plain one and ScientificCalculator
    /// runs it as its base constructor, so each object adds one.
    /// </summary>
    public static int Created;

    public const int Limit = 99;

    public Calculator() => Created++;

    public Calculator(float start) : this() => Total = start;

    public float Total { get; set; }

    public string Label = "calc";

    public Mood Mood { get; set; } = Mood.Calm;

    public static float Mix(float a, float b, float c) => a * b + c;

    /// <summary>
    /// Divides as double and then narrows to float. Zero is tested first because floating-point
    /// division would give infinity or NaN instead of an exception.
    /// </summary>
    public static float Ratio(float a, double b) => b == 0 ? throw new DivideByZeroException("no ratio for zero") : (float)(a / b);

    public string Describe(int value) => "int " + value;

    public string Describe(float value) => "float " + value;

    public string Describe(string value) => "string " + value;

    public string Describe(Calculator other) => "calculator " + other.Total;

    /// <summary>
    /// In C#, Describe(5) prefers the overload without a default and gives "int 5"; Describe(5, 2)
    /// gives "pair 5 2", and naming the argument, Describe(a: 5), reaches the default: "pair 5 7".
    /// </summary>
    public string Describe(int a, int b = 7) => "pair " + a + " " + b;

    public bool TryParse(string text, out int value, out string error)
    {
        // The error text doubles as the success flag: "12" gives true, 12 and an empty error;
        // "abc" gives false, 0 and "not a number".
        error = int.TryParse(text, out value) ? "" : "not a number";
        return error.Length == 0;
    }

    public void Scale(ref float value, float factor) => value *= factor;

    /// <summary>
    /// Sum("ab", 1, 2, 3) is 6 + 2 = 8; with no values the label's length alone remains.
    /// </summary>
    public static int Sum(string label, params int[] values) => values.Sum() + label.Length;

    public static Vector3 Up(Vector3 v) => v + Vector3.up;

    public static Vector3 Unit(Vector3 v) => v == Vector3.zero ? throw new ArgumentException("zero vector") : v.normalized;

    public Vector3 Position { get; set; }

    public static Color Fade(Color c, float alpha) => new(c.r, c.g, c.b, alpha);

    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static Mood Flip(Mood mood) => mood == Mood.Calm ? Mood.Angry : Mood.Calm;

    /// <summary>
    /// Declared as object, so the caller learns of Secret just from the instance; Secret is not in
    /// the export list.
    /// </summary>
    public static object Opaque() => new Secret();

    public static Type? TypeOf(Type? type) => type;

    public event Action<int>? Changed;

    public NamedListener? onNamed;

    public Func<int, int>? transform;

    public void Raise(int value) => Changed?.Invoke(value);

    /// <summary>
    /// A delegate with its last handler removed is null, hence the fallback to 0.
    /// </summary>
    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;

    public void Name(string name, int count) => onNamed?.Invoke(name, count);

    public int Transform(int x) => transform is null ? -1 : transform(x);

    public string Feed(object? value) => value?.GetType().Name ?? "null";

    public List<Action> Listeners { get; } = new();

    public void AddListener(Action listener) => Listeners.Add(listener);

    /// <summary>
    /// Delegates compare by target and method, so removal works with an equal delegate, not just
    /// the same instance; false means none was found.
    /// </summary>
    public bool RemoveListener(Action listener) => Listeners.Remove(listener);

    /// <summary>
    /// Runs over a copy, so a listener may add or remove listeners meanwhile; such changes count
    /// from the next call.
    /// </summary>
    public void Fire() => Listeners.ToList().ForEach(l => l());

    public Span<int> Window() => default;

    public T Generic<T>(T value) => value;
}

public class ScientificCalculator : Calculator
{
    public double Power(double x, double y) => Math.Pow(x, y);
}

public sealed class Secret
{
    public override string ToString() => "a secret";
}

/// <summary>Overloads that differ only in integer width, declared narrowest first.</summary>
public static class Widths
{
    public static string Of(byte value) => "byte";

    public static string Of(ushort value) => "ushort";

    public static string Of(short value) => "short";

    public static string Of(uint value) => "uint";

    /// <summary>
    /// Stands before int: for -70000, the first declared overload able to hold the value is this
    /// one, though int is narrower.
    /// </summary>
    public static string Of(long value) => "long";

    public static string Of(int value) => "int";

    public static string Unsigned(ushort value) => "ushort";

    public static string Unsigned(uint value) => "uint";
}

public static class Toolbox
{
    public static int Count { get; set; }

    public static string Shout(string s) => s.ToUpperInvariant() + "!";

    /// <summary>A number-only static that calls back into the state it was called from.</summary>
    public static LuaState? Host;

    /// <summary>
    /// Keeps the value when the nested chunk succeeds and negates it when the chunk fails: 5 comes
    /// back as 5 or -5. Host must be set first.
    /// </summary>
    public static int Reenter(int value)
    {
        Count++;
        return Host!.DoString("x = 1") ? value : -value;
    }

    public static void Place(Calculator? c, float x, float y, float z)
    {
        // A null object is recorded as -1 in Count. Otherwise each argument gets its own decimal
        // digit, so (1, 2, 3) gives 123 and swapped arguments would show.
        if (c is null) Count = -1;
        else c.Total = x * 100 + y * 10 + z;
    }

    public static float TotalOf(Calculator c) => c.Total;

    public static void Drop(Calculator c) => throw new InvalidOperationException("dropped " + c.Total);

    /// <summary>Not named as free of callbacks: stays on the classic path.</summary>
    public static void PlaceSlowly(Calculator c, float x) => c.Total = x;
}

/// <summary>Instance members of numbers and value types, as a game's objects have them; its event fires from a setter.</summary>
public class Mover
{
    Vector3 _position;

    public Vector3 Position
    {
        get => _position;
        set
        {
            // Stored before the event is raised, so a handler that reads Position sees the new
            // value.
            _position = value;
            Moved?.Invoke(value.x);
        }
    }

    public float Speed { get; set; } = 1;

    public bool Active { get; set; } = true;

    public event Action<float>? Moved;

    public float Step(float dt)
    {
        if (dt < 0) throw new ArgumentException("negative step");
        // Goes through the property, so each accepted step raises Moved, even one with dt = 0. A
        // negative dt has thrown before anything changed.
        Position += new Vector3(Speed * dt, 0, 0);
        return _position.x;
    }

    public void Split(out float x, out float y)
    {
        x = _position.x;
        y = _position.y;
    }

    /// <summary>
    /// Reads the field directly and raises no event; the instance is passed as an ordinary first
    /// argument.
    /// </summary>
    public static void Where(Mover m, out float x, out float y, out float z) => (x, y, z) = (m._position.x, m._position.y, m._position.z);
}
