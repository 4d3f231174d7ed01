namespace Velstra;

/// <summary>
/// An object of the emulated Java side: instance methods by name, each taking no argument or one string and
/// returning nothing, a string, an int or a boolean. A call whose name, argument count or result type does
/// not match a defined method fails as Java would, with a <see cref="JavaException"/>.
/// </summary>
public sealed class JavaObject
{
    readonly record struct Method(Type Result, Func<object?[], object?> Body);

    readonly Dictionary<(string Name, int Arity), Method> _methods = new();

    public JavaObject(string className) => ClassName = className;

    public string ClassName { get; }

    public JavaObject Define(string name, Action body) => Add(name, 0, typeof(void), _ => { body(); return null; });

    public JavaObject Define(string name, Action<string> body) => Add(name, 1, typeof(void), a => { body((string)a[0]!); return null; });

    public JavaObject Define<TResult>(string name, Func<TResult> body) => Add(name, 0, typeof(TResult), _ => body());

    public JavaObject Define<TResult>(string name, Func<string, TResult> body) => Add(name, 1, typeof(TResult), a => body((string)a[0]!));

    JavaObject Add(string name, int arity, Type result, Func<object?[], object?> body)
    {
        if (result != typeof(void) && result != typeof(string) && result != typeof(int) && result != typeof(bool))
            throw new ArgumentException($"a bridge method returns nothing, a string, an int or a boolean, not {result.Name}");
        _methods[(name, arity)] = new Method(result, body);
        return this;
    }

    /// <summary>Calls a method that returns nothing.</summary>
    public void Call(string methodName, params object?[] args) => Invoke(methodName, typeof(void), args);

    /// <summary>Calls a method that returns <typeparamref name="T"/>.</summary>
    public T Call<T>(string methodName, params object?[] args) => (T)Invoke(methodName, typeof(T), args)!;

    object? Invoke(string methodName, Type result, object?[] args)
    {
        if (!_methods.TryGetValue((methodName, args.Length), out var method) || method.Result != result
            || args.Any(a => a is not string))
        {
            throw new JavaException(
                $"java.lang.NoSuchMethodError: no method {methodName}({string.Join(",", args.Select(a => a?.GetType().Name ?? "null"))}) returning {result.Name} in class {ClassName}");
        }
        try
        {
            return method.Body(args);
        }
        catch (Exception e)
        {
            throw new JavaException($"{ClassName}.{methodName} failed: {e.Message}", e);
        }
    }
}
