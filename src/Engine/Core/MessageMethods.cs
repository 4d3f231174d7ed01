using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// Methods called by name (SendMessage, Invoke), looked up once per type and name and compiled to a delegate,
/// so a call costs no reflection.
/// </summary>
internal static class MessageMethods
{
    static readonly ConcurrentDictionary<(Type, string), Action<object, object?>?> s_messages = new();
    static readonly ConcurrentDictionary<(Type, string), Action<object>?> s_parameterless = new();

    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>A method taking one argument or none (the argument is then dropped); null when the type has neither.</summary>
    public static Action<object, object?>? Message(Type type, string name) =>
        s_messages.GetOrAdd((type, name), static key => CompileMessage(key.Item1, key.Item2));

    /// <summary>A method taking no argument; null when the type has none.</summary>
    public static Action<object>? Parameterless(Type type, string name) =>
        s_parameterless.GetOrAdd((type, name), static key => CompileParameterless(key.Item1, key.Item2));

    static Action<object, object?>? CompileMessage(Type type, string name)
    {
        MethodInfo? method = FindMethod(type, name, 1) ?? FindMethod(type, name, 0);
        if (method is null) return null;
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression argument = Expression.Parameter(typeof(object), "argument");
        Expression instance = Expression.Convert(target, method.DeclaringType!);
        ParameterInfo[] parameters = method.GetParameters();
        Expression call = parameters.Length == 0
            ? Expression.Call(instance, method)
            : Expression.Call(instance, method, Expression.Convert(argument, parameters[0].ParameterType));
        return Expression.Lambda<Action<object, object?>>(call, target, argument).Compile();
    }

    static Action<object>? CompileParameterless(Type type, string name)
    {
        MethodInfo? method = FindMethod(type, name, 0);
        if (method is null) return null;
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        Expression call = Expression.Call(Expression.Convert(target, method.DeclaringType!), method);
        return Expression.Lambda<Action<object>>(call, target).Compile();
    }

    static MethodInfo? FindMethod(Type type, string name, int parameterCount)
    {
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (MethodInfo method in t.GetMethods(Flags))
                if (method.Name == name && !method.IsGenericMethodDefinition && method.GetParameters().Length == parameterCount)
                    return method;
        return null;
    }
}
