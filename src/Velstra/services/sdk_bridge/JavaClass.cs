namespace Velstra;

/// <summary>A class of the emulated Java side, known by its fully qualified name, with its static "GetInstance".</summary>
public sealed class JavaClass
{
    public const string GetInstanceMethod = "GetInstance";

    readonly Func<JavaObject> _getInstance;

    public JavaClass(string name, Func<JavaObject> getInstance)
    {
        Name = name;
        _getInstance = getInstance;
    }

    public string Name { get; }

    /// <summary>Calls a static method without arguments; the class offers "GetInstance" only.</summary>
    public T CallStatic<T>(string methodName)
    {
        if (methodName != GetInstanceMethod || typeof(T) != typeof(JavaObject))
            throw new JavaException($"java.lang.NoSuchMethodError: no static method {methodName}() returning {typeof(T).Name} in class {Name}");
        return (T)(object)_getInstance();
    }
}
